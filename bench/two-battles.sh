#!/usr/bin/env bash
# Starts the game's Release window under its own Xvfb display on a fresh data folder, with the automation driver on
# loopback, and plays two battles as a player does: the lobby's start, the first card of every level-up choice, the
# result's claim (or, once a battle has run --give-up-after seconds, the give-up flag and its confirmation; stage 1-1
# has no give-up, so the first battle is fought to its end), back to the lobby, again: about a minute in all. The
# game's RSS (VmRSS of /proc/PID/status) is sampled every 100 ms. It prints the peak through start-up (launch until
# the loading screen has left the lobby, plus --settle), the RSS in the lobby before and after each battle and the
# growth over each, the peak over the battles and over the whole run, and the elapsed times.
#   bench/two-battles.sh [--give-up-after SECONDS] [--settle SECONDS] [--no-build] [-- EXTRA GAME ARGS]
# --give-up-after (default 20) bounds each battle that can be given up; --settle (default 2) is how long the lobby
# stands before its RSS is read and the start is tapped. GAME_DLL=path/Kestavon.dll measures another build. KEEP=1
# keeps the work folder: game.out, the data folder, rss.tsv (the samples, "seconds kB") and smaps.* (the game's
# memory map in the lobby before and after each battle).
set -euo pipefail
cd "$(dirname "$0")/.."
give_up=20; settle=2; build=1; extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --give-up-after) give_up=$2; shift 2 ;;
    --settle) settle=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "usage: $0 [--give-up-after SECONDS] [--settle SECONDS] [--no-build] [-- GAME ARGS]" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build src/Desktop/Kestavon.Desktop.csproj -c Release -nologo -v quiet >/dev/null
fi
game=${GAME_DLL:-src/Desktop/bin/Release/net10.0/publish/Kestavon.dll}
[ -f "$game" ] || { echo "build the Release game first" >&2; exit 1; }

work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; [ "${KEEP:-0}" = 1 ] && echo "work folder: $work" >&2 || rm -rf "$work"; }
trap cleanup EXIT
source bench/xvfb.sh
start_xvfb
export ALSOFT_DRIVERS=null KESTAVON_STARTUP_MARKS=1
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
echo "display $DISPLAY, driver 127.0.0.1:$port, give up after ${give_up} s, lobby settles ${settle} s"

# The client: a minimal WebSocket (RFC 6455) client over the standard library, the RSS sampler on a thread.
python3 - "$game" "$work" "$port" "$give_up" "$settle" "${extra[@]}" <<'PY'
import atexit, base64, json, os, socket, struct, subprocess, sys, threading, time

dll, work, port, give_up, settle = sys.argv[1], sys.argv[2], int(sys.argv[3]), float(sys.argv[4]), float(sys.argv[5])
extra = sys.argv[6:]
data = os.path.join(work, "data")
os.makedirs(data)
out = open(os.path.join(work, "game.out"), "w")
t0 = time.monotonic()
game = subprocess.Popen(["dotnet", dll, "--data-dir", data, "--automation", f"127.0.0.1:{port}", *extra],
                        stdout=out, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
now = lambda: time.monotonic() - t0
def end_game():
    if game.poll() is None: game.kill(); game.wait()
atexit.register(end_game)

samples = []  # (seconds since launch, kB)
stop = threading.Event()
def rss():
    try:
        with open(f"/proc/{game.pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"): return int(line.split()[1])
    except OSError: return None
def sample():
    while not stop.is_set():
        kb = rss()
        if kb is not None: samples.append((now(), kb))
        stop.wait(0.1)
threading.Thread(target=sample, daemon=True).start()

def smaps(name):
    # With KEEP=1 the work folder keeps the game's memory map at each lobby visit.
    if os.environ.get("KEEP") != "1": return
    try:
        with open(f"/proc/{game.pid}/smaps") as f, open(os.path.join(work, f"smaps.{name}"), "w") as o: o.write(f.read())
    except OSError: pass
def fail(why):
    stop.set(); end_game()
    sys.exit(f"two-battles: {why} (after {now():.1f} s; game output in {work}/game.out, KEEP=1 keeps it)")

class Ws:
    def __init__(self, port):
        self.s = socket.create_connection(("127.0.0.1", port), timeout=30)
        key = base64.b64encode(os.urandom(16)).decode()
        self.s.sendall((f"GET /cmd HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
                        f"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n").encode())
        head = b""
        while b"\r\n\r\n" not in head:
            chunk = self.s.recv(4096)
            if not chunk: raise ConnectionError("closed during the upgrade")
            head += chunk
        if not head.startswith(b"HTTP/1.1 101"): raise ConnectionError(head.split(b"\r\n")[0].decode())
        self.buf = head.split(b"\r\n\r\n", 1)[1]
    def _read(self, n):
        while len(self.buf) < n:
            chunk = self.s.recv(65536)
            if not chunk: raise ConnectionError("the game closed the connection")
            self.buf += chunk
        r, self.buf = self.buf[:n], self.buf[n:]
        return r
    def _send(self, opcode, payload):
        mask = os.urandom(4)
        n = len(payload)
        head = bytes([0x80 | opcode]) + (bytes([0x80 | n]) if n < 126 else struct.pack("!BH", 0xFE, n) if n < 65536 else struct.pack("!BQ", 0xFF, n))
        self.s.sendall(head + mask + bytes(b ^ mask[i % 4] for i, b in enumerate(payload)))
    def request(self, obj):
        self._send(0x1, json.dumps(obj).encode())
        message = b""
        while True:
            b0, b1 = self._read(2)
            n = b1 & 0x7F
            if n == 126: n = struct.unpack("!H", self._read(2))[0]
            elif n == 127: n = struct.unpack("!Q", self._read(8))[0]
            payload = self._read(n)
            op = b0 & 0x0F
            if op == 0x8: raise ConnectionError("the game closed the connection")
            if op == 0x9: self._send(0xA, payload); continue
            if op == 0xA: continue
            message += payload
            if b0 & 0x80: return json.loads(message)

any_camera = [{"Selector": "//", "Type": 1, "Selectors": [{"Selector": "*", "Type": 0}]}]
def path(*names): return [{"Selector": "//", "Type": 1, "Selectors": [{"Selector": n, "Type": 1}]} for n in names]
LOBBY_START = path("PageLobbyBattle", "StartBtn")
BEFORE_START = path("PopupBeforeBattle", "StartBtn")
SPIN_CLOSE = path("LuckySpinCloseBtn")
CARD = path("Card(Clone)")
CLAIM_FREE = path("PopupStageResult", "FreeBtn")
CLAIM_CLOSE = path("PopupStageResult", "CloseBtn")
GIVE_UP = path("GiveUpBtn")
GIVE_UP_CONFIRM = path("PopupStageGiveup", "ConfirmBtn")

ids = iter(range(1, 10**9))
def find(ws, steps):
    r = ws.request({"commandName": "findObject", "messageId": str(next(ids)), "enabled": True,
                    "objectConditions": steps, "cameraConditions": any_camera})
    return r["data"] if r.get("error") is None else None
def tap(ws, found):
    r = ws.request({"commandName": "clickElement", "messageId": str(next(ids)), "count": 1, "interval": 0, "wait": False,
                    "KvObject": json.loads(found)})
    global last_error
    last_error = r.get("error")
    return last_error is None
last_error = None
def tap_if(ws, steps):
    found = find(ws, steps)
    return found is not None and tap(ws, found)
def until(ws, steps, seconds, what):
    deadline = now() + seconds
    while now() < deadline:
        found = find(ws, steps)
        if found is not None: return found
        time.sleep(0.1)
    fail(what)

ws = None
while ws is None:
    try: ws = Ws(port)
    except OSError:
        if game.poll() is not None or now() > 60: fail("the driver did not answer")
        time.sleep(0.2)
# Start-up ends when the loading screen has faded from the lobby (its "lobby ready" line); the lobby then stands
# --settle seconds, as a player looks at it, before its RSS is read and the start is tapped.
def lobby_ready():
    with open(os.path.join(work, "game.out"), errors="replace") as f:
        return any(line.startswith("lobby ready") for line in f)
while not lobby_ready():
    if game.poll() is not None or now() > 90: fail("the lobby did not get ready")
    time.sleep(0.05)
t_lobby = now()
until(ws, LOBBY_START, 30, "the lobby has no start button")
time.sleep(settle)
t_startup = now()
rss0 = rss()
smaps("before-battle-1")

def battle(n):
    global start_btn
    start_btn = until(ws, LOBBY_START, 30, f"battle {n}: no start button")
    t_begin = now()
    if not tap(ws, start_btn): fail(f"battle {n}: the start did not take the tap: {last_error}")
    gave_up = claimed = False
    deadline = t_begin + 240
    while now() < deadline:
        if tap_if(ws, CLAIM_FREE) or tap_if(ws, CLAIM_CLOSE): claimed = True; break
        if tap_if(ws, GIVE_UP_CONFIRM): gave_up = True; break
        tap_if(ws, BEFORE_START)
        tap_if(ws, SPIN_CLOSE)
        tap_if(ws, CARD)
        if now() - t_begin > give_up: tap_if(ws, GIVE_UP)
        time.sleep(0.2)
    else: fail(f"battle {n} did not end within 240 s")
    start_btn = until(ws, LOBBY_START, 30, f"battle {n}: the lobby did not come back")
    t_end = now()
    time.sleep(settle)
    smaps(f"after-battle-{n}")
    return t_begin, t_end, ("given up" if gave_up else "won or lost, claimed"), rss()

b1 = battle(1)
b2 = battle(2)
t_done = now()
stop.set(); time.sleep(0.15)
game.terminate()
try: game.wait(10)
except subprocess.TimeoutExpired: game.kill(); game.wait()
with open(os.path.join(work, "rss.tsv"), "w") as f:
    for t, kb in samples: f.write(f"{t:.2f}\t{kb}\n")

mb = lambda kb: kb / 1024
peak = lambda a, b: max((kb for t, kb in samples if a <= t <= b), default=0)
marks = {}
for line in open(os.path.join(work, "game.out")):
    if line.startswith("startup: "):
        p = line.split()
        marks[p[1]] = p[2]
row = lambda what, v, fmt="8.1f": print(f"{what:<40} {v:{fmt}}")
row("lobby ready (s after launch)", t_lobby)
row("peak RSS through start-up (MB)", mb(max(peak(0, t_startup), rss0)))
row("RSS in the lobby before battle 1 (MB)", mb(rss0))
for n, (tb, te, how, kb) in ((1, b1), (2, b2)):
    row(f"battle {n} (s, {how})", te - tb)
    row(f"RSS in the lobby after battle {n} (MB)", mb(kb))
row("growth over battle 1 (MB)", mb(b1[3] - rss0))
row("growth over battle 2 (MB)", mb(b2[3] - b1[3]))
row("peak RSS over the two battles (MB)", mb(peak(b1[0], t_done)))
row("peak RSS over the run (MB)", mb(peak(0, t_done)))
row("elapsed: launch to the end (s)", t_done)
row("elapsed: first start tap to the end (s)", t_done - b1[0])
row("RSS samples", len(samples), "8d")
PY
