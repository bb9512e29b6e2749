using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One flip-book state: sprite frames shown at a fixed rate, once or in a loop.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string fullName, IReadOnlyList<Sprite> frames, float fps, bool loop)
    {
        if (fps <= 0 || float.IsNaN(fps)) throw new ArgumentOutOfRangeException(nameof(fps), $"state '{fullName}': frames per second must be positive");
        FullName = fullName.Contains('.') ? fullName : AnimatorController.DefaultLayer + "." + fullName;
        Name = FullName[(FullName.LastIndexOf('.') + 1)..];
        Frames = frames;
        Fps = fps;
        Loop = loop;
        FullPathHash = AnimatorController.StringToHash(FullName);
        ShortNameHash = AnimatorController.StringToHash(Name);
    }

    /// <summary>Layer and state, e.g. "Base Layer.IdleUp".</summary>
    public string FullName { get; }
    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float Fps { get; }
    public bool Loop { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }

    /// <summary>Seconds one pass through the frames takes.</summary>
    public float Length => Frames.Count / Fps;
}

/// <summary>
/// Flip-book animation states addressed by full state name ("Base Layer.IdleUp"), by short name, or by the
/// hash of either (<see cref="StringToHash"/>). Stored as JSON whose frames name sprites.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string DefaultLayer = "Base Layer";

    private readonly Dictionary<int, AnimatorState> byHash = new();

    public AnimatorController(string name, IEnumerable<AnimatorState> states, string? defaultState = null) : base(name)
    {
        States = states.ToArray();
        foreach (var s in States)
        {
            if (!byHash.TryAdd(s.FullPathHash, s)) throw new ArgumentException($"controller '{name}' has state '{s.FullName}' twice", nameof(states));
            // A short name points at the first state that has it.
            byHash.TryAdd(s.ShortNameHash, s);
        }
        DefaultState = defaultState is null ? States.FirstOrDefault() : FindState(defaultState)
            ?? throw new ArgumentException($"controller '{name}': default state '{defaultState}' is not one of its states", nameof(defaultState));
    }

    public IReadOnlyList<AnimatorState> States { get; }
    public AnimatorState? DefaultState { get; }

    public AnimatorState? FindState(string name) => FindState(StringToHash(name));

    public AnimatorState? FindState(int hash) => byHash.GetValueOrDefault(hash);

    /// <summary>The state-name hash: 32-bit FNV-1a over the UTF-16 code units.</summary>
    public static int StringToHash(string name)
    {
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ (byte)ch) * 16777619u;
            h = (h ^ (byte)(ch >> 8)) * 16777619u;
        }
        return unchecked((int)h);
    }

    /// <summary>
    /// Reads {"name", "defaultState", "states": [{"name", "fps", "loop", "frames": [sprite names]}]};
    /// <paramref name="sprites"/> finds a frame's sprite. Throws <see cref="FormatException"/> for a bad document.
    /// </summary>
    public static AnimatorController Parse(string name, ReadOnlySpan<byte> json, Func<string, Sprite?> sprites)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"controller '{name}': {e.Message}", e); }
        if (root is not JsonObject obj || obj["states"] is not JsonArray states)
            throw new FormatException($"controller '{name}' has no state list");
        try
        {
            var list = new List<AnimatorState>();
            foreach (var node in states)
            {
                if (node is not JsonObject s) throw new FormatException($"controller '{name}': a state is not an object");
                var stateName = s["name"]?.GetValue<string>() ?? throw new FormatException($"controller '{name}': a state has no name");
                var frames = new List<Sprite>();
                if (s["frames"] is JsonArray fs)
                    foreach (var f in fs)
                    {
                        var spriteName = f?.GetValue<string>() ?? throw new FormatException($"state '{stateName}': a frame is not a sprite name");
                        frames.Add(sprites(spriteName) ?? throw new FormatException($"state '{stateName}': no sprite '{spriteName}'"));
                    }
                list.Add(new AnimatorState(stateName, frames, s["fps"]?.GetValue<float>() ?? 12f, s["loop"]?.GetValue<bool>() ?? true));
            }
            return new AnimatorController(obj["name"]?.GetValue<string>() ?? name, list, obj["defaultState"]?.GetValue<string>());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"controller '{name}': {e.Message}", e);
        }
    }

    /// <summary>The document <see cref="Parse"/> reads; frames are written by sprite name.</summary>
    public byte[] ToJson()
    {
        var states = new JsonArray();
        foreach (var s in States)
        {
            var frames = new JsonArray();
            foreach (var f in s.Frames) frames.Add(f.Name);
            states.Add(new JsonObject { ["name"] = s.FullName, ["fps"] = s.Fps, ["loop"] = s.Loop, ["frames"] = frames });
        }
        var root = new JsonObject { ["name"] = Name, ["states"] = states };
        if (DefaultState is not null) root["defaultState"] = DefaultState.FullName;
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }
}
