#!/usr/bin/env bash
# Desktop check: the executable in a window under a virtual X server plays into the first island. Once the
# control-mode screen is up, one press of Space takes off (through the window, as a player's key); the game saves
# its last frame, and the check reads the HUD there: the health bar full in its colour with the heart beside it,
# the cross-hair darkening what lies behind it in the middle of the screen, and the enemies on the radar. A black
# or frozen window, a scene that does not start (or whose start, made while the window opened, did not reach the
# frames), or a HUD not drawn where the player looks for it fails.
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${SCREENSHOT_FRAMES:-600}
out=${SCREENSHOT_PATH:-$(mktemp -d)/screenshot.png}

if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1 || ! command -v import >/dev/null 2>&1; then
  echo "installing Xvfb, xdotool and ImageMagick"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq >/dev/null
  $sudo apt-get install -y -qq xvfb xauth xdotool imagemagick >/dev/null
fi
if ! command -v python3 >/dev/null 2>&1; then
  echo "python3 is needed to check the screenshot" >&2
  exit 1
fi

dotnet build src/App -nologo -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
log=$(mktemp)
rm -f "$out"
export frames out data
# ALSA complains loudly on machines without sound; the game runs silent there.
xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
  dotnet src/App/bin/Debug/net10.0/RotorStrike.dll --scene Level01 --width 1280 --height 720 --frames "$frames" \
    --screenshot "$out" --data-dir "$data" 2>&1 | grep -v "^ALSA lib" &
  game=$!
  window=$(timeout 60 xdotool search --sync --name "^Rotor Strike$" | head -1 || true)
  pressed=no
  # While the control-mode screen shows (the "TAP TO FLY" button in accent orange on the dark fill of the panel), Space
  # is pressed, as a player presses it in the focused window; once the screen has gone, the flight is on.
  while [ -n "$window" ] && kill -0 $game 2>/dev/null; do
    button=$(import -window "$window" -crop 1x1+560+475 -depth 8 txt:- 2>/dev/null | tail -1 | grep -o "#[0-9A-F]\{6\}" || true)
    panel=$(import -window "$window" -crop 1x1+345+420 -depth 8 txt:- 2>/dev/null | tail -1 | grep -o "#[0-9A-F]\{6\}" || true)
    shown=no
    [ "$button" = "#E8862A" ] && [ "$panel" != "#E8862A" ] && shown=yes
    if [ $shown = yes ]; then
      xdotool key space
      pressed=pressing
    elif [ $pressed = pressing ]; then
      pressed=yes
      break
    fi
    sleep 0.3
  done
  wait $game || true
  echo "control mode passed: $pressed"
' 2>&1 | tee "$log"
rm -rf "$data"

if ! grep -q "control mode passed: yes" "$log"; then
  rm -f "$log"
  echo "screenshot check: the control-mode screen never showed, so the flight never started" >&2
  exit 1
fi
rm -f "$log"
if [ ! -s "$out" ]; then
  echo "screenshot check: no picture at $out" >&2
  exit 1
fi

python3 - "$out" <<'PY'
import struct, sys, zlib

path = sys.argv[1]
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("screenshot check: not a PNG file")
pos, idat = 8, b""
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
if depth != 8 or ctype not in (2, 6) or interlace:
    sys.exit("screenshot check: unexpected PNG format")
bpp = 4 if ctype == 6 else 3
raw = zlib.decompress(idat)
stride = w * bpp
rows, prev, i = [], bytearray(stride), 0
for _ in range(h):
    f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0
        b = prev[x]
        c = prev[x - bpp] if x >= bpp else 0
        if f == 1: line[x] = (line[x] + a) & 255
        elif f == 2: line[x] = (line[x] + b) & 255
        elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line)); prev = line

def px(x, y):
    r = rows[y]
    return tuple(r[x * bpp:x * bpp + 3])

def near(c, want, tol=12):
    return all(abs(a - b) <= tol for a, b in zip(c, want))

failures = []
if (w, h) != (1280, 720):
    failures.append(f"the picture is {w}x{h}, not the 1280x720 window")
else:
    # Health, top left: the bar's fill in the game's green along its whole track (full health: nothing hit the
    # helicopter at its start point), the heart in red beside it.
    fill = (0x4E, 0x8A, 0x3A)
    along = [px(x, 45) for x in range(80, 272, 4)]
    green = sum(near(c, fill) for c in along)
    if green < 0.9 * len(along):
        failures.append(f"health bar: {green} of {len(along)} pixels along it in its colour {fill} (first {along[0]})")
    if not near(px(45, 45), (0xD6, 0x3A, 0x2C), 24):
        failures.append(f"health heart: {px(45, 45)} where the red heart is drawn")
    # Cross-hair, at the centre: it is drawn in half-transparent black, so each of its pixels is about half of the
    # background just beside it: the left, right and top ticks and the dot in the middle (three of the four must
    # hold: a tracer may cross the middle).
    points = {"left tick": ((610, 360), (600, 360)), "right tick": ((666, 360), (680, 360)),
              "top tick": ((640, 332), (640, 318)), "dot": ((639, 359), (630, 359))}
    darkened = [name for name, (on, beside) in points.items()
                if sum(px(*beside)) > 90 and all(abs(2 * c - b) <= 24 for c, b in zip(px(*on), px(*beside)))]
    if len(darkened) < 3:
        failures.append(f"cross-hair: {len(darkened)} of its 4 ticks and dot darken the background beside them by half ({', '.join(darkened) or 'none'})")
    # Radar, top right: the island's enemies as red blips (they are switched on by the level's start, so a level
    # whose start did not reach its listeners shows an empty radar).
    cx, cy = 1075, 195
    blips = sum(near(px(x, y), (0xD6, 0x3A, 0x2C), 24)
                for y in range(cy - 60, cy + 61) for x in range(cx - 60, cx + 61) if (x - cx) ** 2 + (y - cy) ** 2 <= 3600)
    if blips < 20:
        failures.append(f"radar: {blips} pixels of enemy blips in it")
# And not a uniform picture: a spread of brightness over a grid.
vals, colours = [], set()
for y in range(0, h, max(1, h // 90)):
    for x in range(0, w, max(1, w // 160)):
        c = px(x, y)
        colours.add(c)
        vals.append(sum(c) / 3)
mean = sum(vals) / len(vals)
sd = (sum((v - mean) ** 2 for v in vals) / len(vals)) ** 0.5
print(f"screenshot check: {w}x{h}, brightness mean {mean:.1f}, spread {sd:.1f}, {len(colours)} distinct colours in {len(vals)} samples")
if sd < 8 or len(colours) < 64:
    failures.append("the picture is nearly uniform")
if failures:
    sys.exit("screenshot check: " + "; ".join(failures))
print("screenshot check: health bar, heart, cross-hair and the radar's blips drawn")
PY
echo "screenshot check: ok ($out)"
