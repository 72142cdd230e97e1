#!/usr/bin/env python3
"""Clicks the game at rest with xdotool and times what the screen shows.

    click-watch.py STATE.json WINDOW_X WINDOW_Y CLICKS

STATE.json is a --state file of the board on screen (the run that laid it out). The first click
goes to a cell that has a partner (a move and its animation follow); the others open the menu
with its button, and Escape closes it again, each after the game has come to rest. For each
click: the time from the click's press event, as this client of the display hears it (XInput 2
raw events on the root window, the same the game's own click watcher reads), to the first frame
on screen that differs (the pixels in a box of 160 around the click read back with XGetImage
in a tight loop), and for
the move the times between its next frames. Nothing of the game is instrumented.
"""
import ctypes
import json
import subprocess
import sys
import time

x11 = ctypes.CDLL("libX11.so.6")
xi = ctypes.CDLL("libXi.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
x11.XGetImage.restype = ctypes.c_void_p
x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x11.XPending.argtypes = [ctypes.c_void_p]
x11.XNextEvent.argtypes = [ctypes.c_void_p, ctypes.c_void_p]
x11.XGetEventData.argtypes = [ctypes.c_void_p, ctypes.c_void_p]
x11.XFreeEventData.argtypes = [ctypes.c_void_p, ctypes.c_void_p]
x11.XFree.argtypes = [ctypes.c_void_p]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XQueryExtension.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int)]


class XIEventMask(ctypes.Structure):
    _fields_ = [("deviceid", ctypes.c_int), ("mask_len", ctypes.c_int), ("mask", ctypes.POINTER(ctypes.c_ubyte))]


xi.XISelectEvents.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(XIEventMask), ctypes.c_int]
ZPIXMAP = 2
ALL_PLANES = 0xFFFFFFFF
RAW_PRESS = 15

display = x11.XOpenDisplay(None)
root = x11.XDefaultRootWindow(display)
opcode, event, error = ctypes.c_int(), ctypes.c_int(), ctypes.c_int()
x11.XQueryExtension(display, b"XInputExtension", ctypes.byref(opcode), ctypes.byref(event), ctypes.byref(error))
bits = (ctypes.c_ubyte * 3)()
bits[RAW_PRESS >> 3] |= 1 << (RAW_PRESS & 7)
mask = XIEventMask(1, 3, bits)
xi.XISelectEvents(display, root, ctypes.byref(mask), 1)
x11.XFlush(display)
ev = ctypes.create_string_buffer(192)


def pressed():
    """True when a raw button press has arrived since the last call."""
    seen = False
    while x11.XPending(display) > 0:
        x11.XNextEvent(display, ev)
        kind = ctypes.c_int.from_buffer(ev, 0).value
        if kind == 35 and ctypes.c_int.from_buffer(ev, 32).value == opcode.value and x11.XGetEventData(display, ev):
            if ctypes.c_int.from_buffer(ev, 36).value == RAW_PRESS:
                seen = True
            x11.XFreeEventData(display, ev)
    return seen


def grab(x, y, w, h):
    image = x11.XGetImage(display, root, x, y, w, h, ALL_PLANES, ZPIXMAP)
    data = ctypes.c_void_p.from_address(image + 16).value
    stride = ctypes.c_int.from_address(image + 44).value
    pixels = ctypes.string_at(data, stride * h)
    x11.XFree(data)
    x11.XFree(image)
    return hash(pixels)


def watch(area, frames, limit=1.0):
    """Clicks, then returns (ms from the press event to the first changed frame, [ms between the next frames])."""
    before = grab(*area)
    subprocess.Popen(["xdotool", "click", "1"])
    start = time.monotonic()
    event_at = None
    changes = []
    last = before
    while time.monotonic() - start < limit and len(changes) < frames + 1:
        now = time.monotonic()
        if event_at is None and pressed():
            event_at = now
        picture = grab(*area)
        if picture != last:
            changes.append(time.monotonic())
            last = picture
    if event_at is None or not changes:
        return None, []
    return (changes[0] - event_at) * 1000, [(b - a) * 1000 for a, b in zip(changes, changes[1:])]


state = json.load(open(sys.argv[1]))
wx, wy, clicks = int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
cells = state["cells"]
gap = min(((a["x"] - b["x"]) ** 2 + (a["y"] - b["y"]) ** 2) ** 0.5 for a in cells for b in cells if a is not b)
target = next(a for a in cells if any(b is not a and b["number"] == a["number"] and ((a["x"] - b["x"]) ** 2 + (a["y"] - b["y"]) ** 2) ** 0.5 < gap * 1.2 for b in cells))
menu = next(c for c in state["controls"] if c["name"] == "MenuButton")


def around(x, y):
    """The window's pixels in a box of 160 around a point (small, so each read-back is quick)."""
    left, top = max(wx, x - 80), max(wy, y - 80)
    return (left, top, 160, 160)


cell_x, cell_y = wx + int(target["x"]), wy + int(target["y"])
area = around(cell_x, cell_y)
subprocess.run(["xdotool", "mousemove", str(cell_x), str(cell_y)], check=True)
time.sleep(1.5)
pressed()
latency, intervals = watch(area, 8)
print("click on %s (a move): first changed frame %.1f ms after the press event; the next frames %s ms apart"
      % (target["name"], latency, " ".join("%.1f" % i for i in intervals)))
time.sleep(2.5)
menu_x, menu_y = wx + int(menu["x"] + menu["width"] / 2), wy + int(menu["y"] + menu["height"] / 2)
area = around(menu_x, menu_y)
latencies = []
for _ in range(max(0, clicks - 1)):
    subprocess.run(["xdotool", "mousemove", str(menu_x), str(menu_y)], check=True)
    time.sleep(1.5)
    pressed()
    latency, _ = watch(area, 1)
    latencies.append(latency)
    time.sleep(1.0)
    subprocess.run(["xdotool", "key", "Escape"], check=True)
    time.sleep(2.0)
if latencies:
    print("clicks on the menu button: first changed frame %s ms after the press event"
          % " ".join("%.1f" % l if l is not None else "none" for l in latencies))
