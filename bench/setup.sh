#!/usr/bin/env bash
# Installs what the benchmarks need beyond the app's own set-up: the labelling reference's native library links
# against GTK 3 and libatomic; Tux Paint is the peer program the idle and tap benchmarks measure beside the app.
set -euo pipefail
cd "$(dirname "$0")/.."
bash .ci/setup
need=()
for p in libgtk-3-0 libatomic1 tuxpaint; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
