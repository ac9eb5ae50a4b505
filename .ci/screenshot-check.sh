#!/usr/bin/env bash
# Desktop smoke check: run the executable under a virtual X server for a fixed number of frames, save the last
# frame, and fail if the picture is missing or nearly uniform (a black or single-colour window).
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${SCREENSHOT_FRAMES:-90}
out=${SCREENSHOT_PATH:-$(mktemp -d)/screenshot.png}

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "installing Xvfb"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq >/dev/null
  $sudo apt-get install -y -qq xvfb xauth >/dev/null
fi
if ! command -v python3 >/dev/null 2>&1; then
  echo "python3 is needed to check the screenshot" >&2
  exit 1
fi

dotnet build src/App -nologo -clp:ErrorsOnly >/dev/null
data=$(mktemp -d)
rm -f "$out"
# ALSA complains loudly on machines without sound; the game runs silent there.
xvfb-run -a -s "-screen 0 1920x1080x24" \
  dotnet run --project src/App --no-build -- --frames "$frames" --screenshot "$out" --data-dir "$data" 2>&1 \
  | grep -v '^ALSA lib' || true
rm -rf "$data"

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
pos, chunks = 8, {}
idat = b""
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
# Sample a grid of pixels: spread of brightness and number of distinct colours.
vals, colours = [], set()
for y in range(0, h, max(1, h // 90)):
    r = rows[y]
    for x in range(0, w, max(1, w // 160)):
        px = r[x * bpp:x * bpp + 3]
        colours.add(bytes(px))
        vals.append(sum(px) / 3)
mean = sum(vals) / len(vals)
sd = (sum((v - mean) ** 2 for v in vals) / len(vals)) ** 0.5
print(f"screenshot check: {w}x{h}, brightness mean {mean:.1f}, spread {sd:.1f}, {len(colours)} distinct colours in {len(vals)} samples")
if sd < 8 or len(colours) < 64:
    sys.exit("screenshot check: the picture is nearly uniform")
PY
echo "screenshot check: ok ($out)"
