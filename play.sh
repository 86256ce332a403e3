#!/usr/bin/env bash
# Builds the game and starts it.
set -euo pipefail
cd "$(dirname "$0")"
source tools/prepare.sh

install_packages "${game_packages[@]}"
dotnet build src/Shogi.Desktop -c Release --verbosity quiet --disable-build-servers >&2
exec dotnet artifacts/bin/Shogi.Desktop/release/Shogi.Desktop.dll
