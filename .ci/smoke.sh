#!/usr/bin/env bash
# Window smoke test: the desktop app in a virtual X display plays a scripted path through the
# engine showcase (button, toggle, slider, text field, list) and starts the game itself; every
# screenshot must exist and must not be blank (near-uniform colour).
set -uo pipefail
cd "$(dirname "$0")/.."

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# software GL is enough and behaves the same on every machine
export LIBGL_ALWAYS_SOFTWARE=1

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "smoke: xvfb-run is missing (Debian packages xvfb xauth libgl1-mesa-dri libglx-mesa0)"
  exit 1
fi

out=${SMOKE_OUT:-artifacts/smoke}
rm -rf "$out"
mkdir -p "$out"
out=$(cd "$out" && pwd)  # absolute: the package run starts from its own folder
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build src/Desktop -c Release -o "$work/app" -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; echo "smoke: build failed"; exit 1; }
app="$work/app/Seekwood.dll"

# the one version, from the project file, as the executable reports it
want=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
got=$(dotnet "$app" --version 2>&1)
if [ -z "$want" ] || [ "$got" != "Seekwood $want" ]; then
  echo "smoke: --version printed '$got', expected 'Seekwood $want'"
  exit 1
fi
echo "smoke: $got"

# 540x960 window: canvas units are halved, so (110, 670) is the Shake button, and so on
cat >"$work/showcase.input" <<EOF
# seconds  action  window pixels from the top-left
1.0  shot  $out/01-showcase.png
1.2  tap   110 670
1.3  shot  $out/02-shaking.png
1.6  tap   410 670
1.8  down  280 727
1.9  move  340 727
2.0  move  400 727
2.1  move  430 727
2.2  up    430 727
2.4  tap   165 780
2.6  text  Ada
2.8  move  180 880
2.9  wheel -4
3.6  shot  $out/03-widgets-used.png
3.7  size  720 900
4.2  shot  $out/05-resized.png
4.3  quit
EOF

fail=0
run() { # name, then app arguments
  local name=$1; shift
  echo "smoke: $name"
  timeout 180 xvfb-run -a -s "-screen 0 ${SCREEN:-1280x1024}x24" dotnet "$app" "$@" >"$work/$name.log" 2>&1
  local rc=$?
  if [ $rc -ne 0 ]; then
    echo "smoke: $name exited with $rc"; tail -n 30 "$work/$name.log"; fail=1
  fi
}

run showcase --data-dir "$work/data-showcase" --size 540x960 --scene showcase --input "$work/showcase.input"
run game --data-dir "$work/data-game" --size 540x960 --frames 180 --screenshot "$out/04-game-start.png"

# the Linux package as a player gets it: unpacked into a clean folder and started there, with a home
# of its own so the game finds its folders the way it does on a player's machine
echo "smoke: linux package"
if bash packaging/publish.sh --out "$work/pkg" linux-x64 >"$work/publish.log" 2>&1; then
  mkdir -p "$work/unpacked" "$work/home"
  tar -C "$work/unpacked" -xzf "$work"/pkg/Seekwood-*-linux-x64.tar.gz
  pkg_dir=$(ls -d "$work"/unpacked/Seekwood-*-linux-x64)
  (cd "$pkg_dir" && env -u XDG_DATA_HOME -u XDG_STATE_HOME -u XDG_CACHE_HOME HOME="$work/home" \
    timeout 180 xvfb-run -a -s "-screen 0 1280x1024x24" ./Seekwood --size 540x960 --frames 180 --screenshot "$out/06-package.png") \
    >"$work/package.log" 2>&1 || { echo "smoke: the unpacked package failed"; tail -n 30 "$work/package.log"; fail=1; }
  [ -s "$work/home/.local/share/seekwood/data.bin" ] || { echo "smoke: the package kept no save in the player's data folder"; fail=1; }
  ls "$work"/home/.local/state/seekwood/logs/seekwood-*.log >/dev/null 2>&1 || { echo "smoke: the package wrote no log file"; fail=1; }
else
  tail -n 30 "$work/publish.log"; echo "smoke: publishing the linux package failed"; fail=1
fi

# wide desktop windows: the map at three sizes, and at 1280x720 on into a play, whose bars stand
# beside the picture (keys collect the daily reward and page through the first play's tutorial)
cat >"$work/wide.input" <<EOF
3.5  shot  $out/07-wide-1280x720-map.png
4.0  key   Tab
4.2  key   Enter
6.0  tap   640 675
8.6  key   Tab
8.8  key   Enter
9.6  key   Tab
9.8  key   Enter
10.6 key   Tab
10.8 key   Enter
12.0 tap   640 360
13.0 shot  $out/08-wide-1280x720-play.png
13.2 quit
EOF
SCREEN=1920x1200 run wide-1280x720 --data-dir "$work/data-wide" --size 1280x720 --input "$work/wide.input"
SCREEN=1920x1200 run wide-1920x1080 --data-dir "$work/data-wide" --size 1920x1080 --frames 180 --screenshot "$out/09-wide-1920x1080.png"
SCREEN=1920x1200 run wide-800x600 --data-dir "$work/data-wide" --size 800x600 --frames 180 --screenshot "$out/10-wide-800x600.png"

# each picture: present, a PNG, and not one flat colour
check() {
  local f=$1
  if [ ! -s "$f" ]; then echo "smoke: missing screenshot $f"; fail=1; return; fi
  if command -v python3 >/dev/null 2>&1; then
    python3 - "$f" <<'PY' || fail=1
import struct, sys, zlib
p = sys.argv[1]
d = open(p, 'rb').read()
if d[:8] != b'\x89PNG\r\n\x1a\n':
    sys.exit(f"smoke: {p} is not a PNG")
i, idat, w, h = 8, b'', 0, 0
while i < len(d):
    n, = struct.unpack('>I', d[i:i + 4]); t = d[i + 4:i + 8]; c = d[i + 8:i + 8 + n]; i += 12 + n
    if t == b'IHDR': w, h = struct.unpack('>II', c[:8]); depth, ctype = c[8], c[9]
    elif t == b'IDAT': idat += c
bpp = {6: 4, 2: 3}.get(ctype)
if depth != 8 or bpp is None:
    sys.exit(f"smoke: {p}: unexpected PNG format")
raw = zlib.decompress(idat); s = w * bpp; prev = bytearray(s); lum = []
for y in range(h):
    f = raw[y * (s + 1)]; r = bytearray(raw[y * (s + 1) + 1:(y + 1) * (s + 1)])
    for x in range(s):
        a = r[x - bpp] if x >= bpp else 0; b = prev[x]; c = prev[x - bpp] if x >= bpp else 0
        if f == 1: r[x] = (r[x] + a) & 255
        elif f == 2: r[x] = (r[x] + b) & 255
        elif f == 3: r[x] = (r[x] + ((a + b) >> 1)) & 255
        elif f == 4:
            pa, pb, pc = abs(b - c), abs(a - c), abs(a + b - 2 * c)
            r[x] = (r[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 4 == 0:
        lum += [(r[k] * 3 + r[k + 1] * 6 + r[k + 2]) // 10 for k in range(0, s, 4 * bpp)]
    prev = r
mean = sum(lum) / len(lum)
sd = (sum((v - mean) ** 2 for v in lum) / len(lum)) ** 0.5
levels = len(set(v // 8 for v in lum))
print(f"smoke: {p}: {w}x{h}, brightness {mean:.0f} +- {sd:.1f}, {levels} levels")
if sd < 6 or levels < 6:
    sys.exit(f"smoke: {p} is blank (near-uniform colour)")
PY
  else
    # without python a flat picture still shows: it compresses to almost nothing
    local size; size=$(stat -c %s "$f")
    echo "smoke: $f: $size bytes"
    if [ "$size" -lt 20000 ]; then echo "smoke: $f looks blank"; fail=1; fi
  fi
}

for f in 01-showcase 02-shaking 03-widgets-used 04-game-start 05-resized 06-package \
         07-wide-1280x720-map 08-wide-1280x720-play 09-wide-1920x1080 10-wide-800x600; do check "$out/$f.png"; done

# the scripted input must have reached each widget: the showcase logs what it was asked to do
# (the slider was dragged from its middle to near its right end) into the run's log file
showcase_log=$(ls "$work"/data-showcase/logs/seekwood-*.log 2>/dev/null | head -n 1)
for line in "showcase: shake 1" "showcase: grain off" "showcase: vignette (0\.[89]|1\.0)" "showcase: name Ada" "showcase: list scrolled"; do
  grep -Eq "$line" "${showcase_log:-/dev/null}" || { echo "smoke: the showcase never logged '$line'"; fail=1; }
done

# a run's log starts with the game and its version; the console keeps to warnings and errors
game_log=$(ls "$work"/data-game/logs/seekwood-*.log 2>/dev/null | head -n 1)
head -n 1 "${game_log:-/dev/null}" | grep -q " INF Seekwood $want on " || { echo "smoke: the game's log does not start with its version"; fail=1; }
if grep -vE '^(\[(WRN|ERR)\] |screenshot )' "$work/game.log" | grep -q .; then
  echo "smoke: the console of a normal run shows more than warnings and errors:"; head -n 5 "$work/game.log"; fail=1
fi

if [ $fail -ne 0 ]; then echo "smoke: FAILED"; exit 1; fi
echo "smoke: all screenshots present and not blank ($out)"
