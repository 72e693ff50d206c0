#!/usr/bin/env bash
# Runs every test. Window tests need a screen: without one, the suite runs under Xvfb
# (installed through apt-get when missing).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/env.sh
refurb_need_dotnet
refurb_need_font
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Tests never write into the player's real save folder.
export REFURB_DATA_DIR="${REFURB_DATA_DIR:-$(mktemp -d)}"
dotnet build Refurb.sln -c Debug -nologo -clp:ErrorsOnly
refurb_with_display dotnet test Refurb.sln -c Debug --no-build -nologo "$@"
