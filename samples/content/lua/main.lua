-- The sample game's entry, run by the host once the start-up chain has loaded the pictures: "main" once,
-- then "Update", "LateUpdate" and "FixedUpdate" every frame.
require "hooks"
require "game"

function main()
  game.start()
end

function Update(deltaTime, unscaledDeltaTime)
  game.update(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
end

function FixedUpdate(fixedDeltaTime)
end
