# Shared by play.sh and test.sh: make sure a fresh machine has what the game needs.
# Sourced, not run.

refurb_need_apt() {
  # Installs the Debian packages named when any of the given commands is missing.
  local missing=0 cmd
  for cmd in "$@"; do command -v "$cmd" >/dev/null 2>&1 || missing=1; done
  [ "$missing" = 0 ] && return 0
  local sudo=""
  [ "$(id -u)" != 0 ] && sudo="sudo"
  echo "[refurb] installing virtual screen packages (xvfb, xauth, mesa)..." >&2
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq \
    xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libasound2 >/dev/null
}

refurb_need_font() {
  # The UI's TrueType font (the game falls back to the window library's pixel font without it).
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] && return 0
  local sudo=""
  [ "$(id -u)" != 0 ] && sudo="sudo"
  echo "[refurb] installing the UI font (fonts-dejavu-core)..." >&2
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-dejavu-core >/dev/null || \
    echo "[refurb] the font could not be installed: the UI uses the built-in pixel font" >&2
}

refurb_has_display() {
  [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]
}

# Runs "$@" on the real display when there is one, otherwise under a virtual screen.
refurb_with_display() {
  if refurb_has_display; then
    "$@"
  else
    refurb_need_apt xvfb-run Xvfb xauth
    xvfb-run -a -s "-screen 0 1920x1080x24 -nolisten tcp" "$@"
  fi
}

refurb_need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "[refurb] the .NET 10 SDK is required (dotnet was not found on PATH)" >&2
    exit 2
  fi
}
