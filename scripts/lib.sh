# Shared by the scripts: repository root, package installation, builds that run only when stale, and locks.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# Where scripts/content and scripts/run put application and server folders (the .NET builds stay in the tree).
BUILD_DIR="${QUILLBASE_BUILD_DIR:-$ROOT/build}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the client and its tests need at run time.
PACKAGES=(
  liblua5.1-0 libluajit-5.1-2 lua-cjson lua-lpeg lua-socket lua-bitop
  sqlite3 fonts-dejavu-core fonts-noto-color-emoji
  xvfb xauth xdotool x11-utils
  libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1
  libgl1 libglx-mesa0 libgl1-mesa-dri libasound2
)

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

ensure_packages() {
  local missing=()
  for p in "${PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}" >&2
    as_root env DEBIAN_FRONTEND=noninteractive apt-get update -qq
    as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK (dotnet) is not installed" >&2
    exit 1
  fi
}

# Runs a command with a display: the real one when there is one, else a virtual frame buffer.
with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$@"; fi
}

STAMPS="$ROOT/build/.stamps"

# What a project's build reads, one path a line: its folder, the folders of the projects it references (in turn)
# and the files it includes from outside its folder, such as the message schema.
project_inputs() {
  local project="$1" dir ref
  dir="$(cd "$(dirname "$project")" && pwd)"
  echo "$dir"
  while read -r ref; do
    case "$ref" in
      *.csproj) project_inputs "$dir/$ref" ;;
      *) [ -e "$dir/$ref" ] && echo "$dir/$ref" ;;
    esac
  done < <(grep -o 'Include="\.\./[^"*]*"' "$project" | sed 's/^Include="//; s/"$//')
  return 0
}

# Whether a project was built here after every file its build reads last changed (and its output is there).
is_fresh() {
  local project="$ROOT/$1" output="$ROOT/$2" stamp="$STAMPS/$(basename "$1" .csproj)"
  [ -f "$stamp" ] && [ -f "$output" ] || return 1
  local inputs
  mapfile -t inputs < <(project_inputs "$project" | sort -u)
  [ -z "$(find "${inputs[@]}" "$ROOT/Directory.Build.props" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}

# Builds a project (Release) only when a file it is built from is newer than its last build here, saying so in one
# line; the compiler's output shows only when the build fails. Builds of one tree run one at a time.
#   build_project PROJECT OUTPUT WHAT   (paths from the repository root)
build_project() {
  local project="$1" output="$2" what="$3"
  is_fresh "$project" "$output" && return 0
  mkdir -p "$STAMPS"
  (
    flock 8
    is_fresh "$project" "$output" && exit 0
    echo "building $what (its sources changed since the last build)" >&2
    started="$(mktemp "$STAMPS/.started.XXXXXX")"
    log="$(mktemp)"
    if ! dotnet build "$ROOT/$project" -c Release -v q -nologo -clp:"ErrorsOnly;NoSummary" >"$log" 2>&1; then
      cat "$log" >&2
      rm -f "$log" "$started"
      echo "error: building $what failed" >&2
      exit 1
    fi
    rm -f "$log"
    # The stamp keeps the time the build started, so that an edit made during the build counts as newer.
    mv "$started" "$STAMPS/$(basename "$project" .csproj)"
  ) 8>"$STAMPS/.lock"
}

# Marks projects as built at the time of a stamp file made before a build of the whole solution.
mark_built() {
  local started="$1" project
  shift
  for project in "$@"; do cp -p "$started" "$STAMPS/$(basename "$project" .csproj)"; done
}

CLIENT_PROJECT=src/app/App.csproj
CLIENT_DLL=src/app/bin/Release/net10.0/client.dll
BUILDER_PROJECT=samples/ContentBuilder/ContentBuilder.csproj
BUILDER_DLL=samples/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll
SERVERS_PROJECT=samples/DemoServers/DemoServers.csproj
SERVERS_DLL=samples/DemoServers/bin/Release/net10.0/DemoServers.dll

# Takes the lock of an application folder on file descriptor 9, or stops with one line when another run holds it:
# a running client reads that folder and its servers serve the one beside it, so nobody may rewrite them meanwhile.
lock_app_folder() {
  local app="$1" hint="$2"
  mkdir -p "$(dirname "$app")"
  exec 9>"$app.lock"
  if ! flock -n 9; then
    echo "error: another run is using $app; $hint" >&2
    exit 1
  fi
}
