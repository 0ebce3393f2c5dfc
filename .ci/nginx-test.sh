#!/usr/bin/env bash
# The update test against nginx as a plain static server (403 for a missing file). The test starts
# nginx itself on a free 127.0.0.1 port with a temporary configuration; this script only makes sure
# the package is there and runs those tests on their own.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
  echo "installing nginx"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends nginx >/dev/null 2>&1 || { echo "could not install nginx"; exit 1; }
fi

dotnet test tests/Game.Tests --filter "FullyQualifiedName~UpdateNginxTests" --logger "console;verbosity=normal"
