#!/usr/bin/env bash
# Builds and starts the app. Without a display it runs under a virtual one, saves a screenshot and says where.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/setup
if [ -z "${ALSA_CONFIG_PATH:-}" ] && [ -f "${TMPDIR:-/tmp}/quillwick-alsa/asound.conf" ]; then
  export ALSA_CONFIG_PATH="${TMPDIR:-/tmp}/quillwick-alsa/asound.conf"
fi
# Published with precompiled code: the first frames then need next to no JIT work (about a quarter less start-up time).
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o artifacts/app -nologo -v q
exe=artifacts/app/quillwick
if [ -n "${DISPLAY:-}" ]; then
  exec "$exe" "$@"
fi
shot="$PWD/artifacts/screenshot.png"
mkdir -p artifacts
xvfb-run -a -s "-screen 0 1280x1100x24" "$exe" --screenshot "$shot" --frames 240 "$@"
echo "No display here: ran under Xvfb; screenshot saved to $shot"
