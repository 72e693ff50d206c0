#!/usr/bin/env bash
# Builds and starts the game. Options pass through: --scene NAME, --frames N, --screenshot FILE,
# --touch, --windowed WxH, --headless, --script FILE, --fixed-step.
# Without a display the game runs under a virtual screen, plays a short scripted tour and writes
# screenshots into ./screenshots.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/env.sh
refurb_need_dotnet
refurb_need_font
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/game/Refurb.csproj -c Release -nologo -clp:ErrorsOnly -o out/game >/dev/null
game=(dotnet out/game/Refurb.dll)

for a in "$@"; do
  if [ "$a" = "--headless" ]; then exec "${game[@]}" "$@"; fi
done

if refurb_has_display; then
  exec "${game[@]}" "$@"
fi

if [ "$#" -eq 0 ]; then
  mkdir -p screenshots
  echo "[refurb] no display: running the scripted tour under a virtual screen; screenshots go to $(pwd)/screenshots"
  # Nobody watches the virtual screen: step the tour as fast as it draws.
  set -- --tour screenshots --fixed-step
fi
refurb_with_display "${game[@]}" "$@"
