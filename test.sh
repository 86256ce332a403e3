#!/usr/bin/env bash
# Checks the formatting, builds without warnings and runs every test. Arguments go to 'dotnet test'.
set -euo pipefail
cd "$(dirname "$0")"
source tools/prepare.sh

# Unicode's own lists of emoji, of the way text of mixed directions is laid out and of composed forms (the last
# packed, which bzip2 opens), for the tests.
install_packages "${game_packages[@]}" xvfb xdotool unicode-data bzip2
dotnet build -c Release --disable-build-servers
dotnet format --verify-no-changes --no-restore

results=artifacts/test-results/results.trx
rm -f "$results"
status=0
dotnet test -c Release --no-build --results-directory "${results%/*}" \
  --logger "trx;LogFileName=${results##*/}" "$@" || status=$?

count() { sed -n "s/.*<Counters .* $1=\"\([0-9]*\)\".*/\1/p" "$results"; }
echo "$(count passed) passed, $(count failed) failed"
exit "$status"
