#!/usr/bin/env python3
"""Start to main menu in a window: runs the Release build under a fresh Xvfb each time and prints, per run and as
median and spread, the game's own figures (the log's "first splash frame" and "first menu frame", from process start)
beside what a watcher of the screen saw (one pixel at the top of the window polled from before the launch: first
drawn, then the menu's sky), with the load average.

    dotnet build -c Release src/App && python3 bench/startup.py [--runs 10] [--exe PATH]
"""
import argparse, ctypes, os, re, statistics, subprocess, sys, tempfile, time

EXE = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "App", "bin", "Release", "net10.0", "RotorStrike")


def one(exe):
    """Inside an X server: launch, watch the pixel, print four numbers (ms)."""
    x = ctypes.cdll.LoadLibrary("libX11.so.6")
    x.XOpenDisplay.restype = ctypes.c_void_p
    x.XDefaultRootWindow.restype = ctypes.c_ulong
    x.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x.XGetImage.restype = ctypes.c_void_p
    x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                            ctypes.c_ulong, ctypes.c_int]
    x.XGetPixel.restype = ctypes.c_ulong
    x.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
    dpy = x.XOpenDisplay(None)
    root = x.XDefaultRootWindow(dpy)
    data = tempfile.mkdtemp()
    # The 1280 x 720 window opens centred on the 1920 x 1080 screen; this is 40 px below its top, mid-width.
    px, py = 960, 220
    t0 = time.monotonic()
    p = subprocess.Popen([exe, "--data-dir", data, "--frames", "100"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    drawn = menu = -1.0
    while p.poll() is None and menu < 0:
        img = x.XGetImage(dpy, root, px, py, 1, 1, 0xFFFFFFFF, 2)
        if img:
            v = x.XGetPixel(img, 0, 0)
            r, b = (v >> 16) & 255, v & 255
            now = (time.monotonic() - t0) * 1000
            if drawn < 0 and v & 0xFFFFFF:
                drawn = now
            if b > r + 30:  # the splash is dark olive there, the menu's sky blue
                menu = now
        time.sleep(0.002)
    p.wait()
    log = open(os.path.join(data, "rotor-strike.log"), encoding="utf-8").read()
    s = re.search(r"first splash frame (\d+)", log)
    m = re.search(r"first menu frame (\d+)", log)
    print(s.group(1) if s else -1, m.group(1) if m else -1, round(drawn), round(menu))


def spread(values):
    values = [v for v in values if v >= 0]
    if not values:
        return "none"
    return "median %d (%d-%d, %d runs)" % (statistics.median(values), min(values), max(values), len(values))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--exe", default=EXE)
    ap.add_argument("--one", action="store_true", help=argparse.SUPPRESS)
    a = ap.parse_args()
    exe = os.path.abspath(a.exe)
    if a.one:
        one(exe)
        return
    rows = []
    load = open("/proc/loadavg").read().split()[:3]
    for _ in range(a.runs):
        out = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24", sys.executable, __file__, "--one", "--exe", exe],
                             capture_output=True, text=True).stdout.split()
        rows.append([int(v) for v in out] if len(out) == 4 else [-1] * 4)
        print("run: log splash %d menu %d | screen drawn %d menu %d" % tuple(rows[-1]))
    load += open("/proc/loadavg").read().split()[:3]
    print("log    first splash frame:", spread([r[0] for r in rows]))
    print("log    first menu frame:  ", spread([r[1] for r in rows]))
    print("screen first drawn:       ", spread([r[2] for r in rows]))
    print("screen menu:              ", spread([r[3] for r in rows]))
    print("load average before: %s, after: %s" % (" ".join(load[:3]), " ".join(load[3:])))


if __name__ == "__main__":
    main()
