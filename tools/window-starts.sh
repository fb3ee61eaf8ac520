#!/usr/bin/env bash
# Window starts under load: N starts of the game in a real window (Xvfb) while every core is kept busy,
# then the starts that cannot have a window (bad DISPLAY values, a Wayland-only session). Prints how
# each start ended and exits non-zero on any crash, hang or unexplained failure. Stops by itself: each
# start has a time limit, and the load and the X servers go when the script ends.
#
#   tools/window-starts.sh [STARTS]        default 200
#   WORKERS=6 LOAD=15 FRAMES=30 tools/window-starts.sh 200
#   STAIRFALL=path/to/stairfall            a built game to start (default: a Release build made here)
set -uo pipefail
cd "$(dirname "$0")/.."

starts=${1:-200}
workers=${WORKERS:-6}
load=${LOAD:-$(nproc)}
frames=${FRAMES:-30}
limit=${LIMIT:-150}   # seconds a start may take before it counts as hung

if ! command -v Xvfb >/dev/null 2>&1; then
  (apt-get update -qq && apt-get install -y -qq xvfb >/dev/null) || { echo "window-starts: needs Xvfb"; exit 2; }
fi
game=${STAIRFALL:-}
if [ -z "$game" ]; then
  dotnet build -c Release -v q -nologo src/Stairfall >/dev/null || { echo "window-starts: build failed"; exit 2; }
  game=src/Stairfall/bin/Release/net10.0/stairfall
fi

work=$(mktemp -d /tmp/window-starts.XXXXXX)
background=()
cleanup() {
  for p in "${background[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# One X server per worker; -displayfd lets each pick a free display number itself.
displays=()
for w in $(seq 1 "$workers"); do
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display-$w" >/dev/null 2>&1 &
  background+=($!)
done
for w in $(seq 1 "$workers"); do
  for _ in $(seq 1 100); do [ -s "$work/display-$w" ] && break; sleep 0.1; done
  [ -s "$work/display-$w" ] || { echo "window-starts: an X server did not start"; exit 2; }
  displays+=(":$(head -1 "$work/display-$w")")
done

# The load: a busy loop per core, besides whatever else the machine is doing.
for _ in $(seq 1 "$load"); do ( while :; do :; done ) & background+=($!); done

echo "window-starts: $starts starts on $workers X servers, $load busy cores of $(nproc), load average $(cut -d' ' -f1 /proc/loadavg)"

# Each start takes a turn of the scenes and the sound: the logo with sound, a level played by the pilot,
# the shop in another size.
variant() {
  case $(( $1 % 3 )) in
    0) echo "--frames $frames" ;;
    1) echo "--mute --level 3 --autoplay --frames $frames" ;;
    2) echo "--mute --scene Shop --size 1280x720 --frames $frames" ;;
  esac
}

run_worker() {
  local w=$1 display=${displays[$(( $1 - 1 ))]} i
  for (( i = w; i <= starts; i += workers )); do
    local data="$work/data-$i"
    mkdir -p "$data"
    local began=$(date +%s%N)
    # shellcheck disable=SC2046
    DISPLAY=$display timeout -k 5 "$limit" "$game" --data-dir "$data" $(variant "$i") \
      --screenshot "$data/shot.png" >"$work/out-$i" 2>&1
    local rc=$? ms=$(( ($(date +%s%N) - began) / 1000000 ))
    local shot=0; [ -s "$data/shot.png" ] && shot=1
    echo "$i $rc $ms $shot" >>"$work/result-$w"
    rm -rf "$data"
  done
}

pids=()
for w in $(seq 1 "$workers"); do run_worker "$w" & pids+=($!); done
wait "${pids[@]}"
cat "$work"/result-* >"$work/results"

count() { awk -v c="$1" '$2 == c' "$work/results" | wc -l; }
ok=$(awk '$2 == 0 && $4 == 1' "$work/results" | wc -l)
nowindow=$(count 3)
crashed=$(awk '$2 > 128 && $2 != 137' "$work/results" | wc -l)   # killed by a signal of its own: 139 is a crash
hung=$(awk '$2 == 124 || $2 == 137' "$work/results" | wc -l)
other=$(( starts - ok - nowindow - crashed - hung ))
read -r median slowest < <(awk '$2 == 0 { print $3 }' "$work/results" | sort -n | awk '{ a[NR] = $1 } END { if (NR) print a[int((NR + 1) / 2)], a[NR]; else print 0, 0 }')
echo "window-starts: $starts starts: $ok drew their frames and saved the screenshot, $nowindow had no window (exit 3)," \
     "$crashed crashed, $hung hung, $other other; a whole run took $median ms (median), $slowest ms (slowest)"
for f in $(awk '$2 != 0 { print $1 }' "$work/results" | head -5); do
  echo "--- start $f (exit $(awk -v i="$f" '$1 == i { print $2 }' "$work/results")):"; tail -5 "$work/out-$f"
done

# Starts that cannot have a window: each must say why and exit 3.
bad_ok=0; bad_all=0
check_bad() {
  local what=$1; shift
  local out rc
  out=$(env "$@" timeout -k 5 60 "$game" --data-dir "$work/bad" --mute --frames 5 2>&1); rc=$?
  bad_all=$((bad_all + 1))
  if [ "$rc" -eq 3 ] && grep -q "cannot open a window" <<<"$out"; then
    bad_ok=$((bad_ok + 1)); echo "window-starts: $what: exit 3: $(grep "cannot open a window" <<<"$out" | head -1)"
  else
    echo "window-starts: $what: exit $rc, expected 3 with a reason:"; tail -3 <<<"$out"
  fi
}
check_bad "a screen the live server does not have" DISPLAY="${displays[0]}.7"
check_bad "a negative screen number on a live server" DISPLAY="${displays[0]}.-1"
check_bad "a screen number that is not a number" DISPLAY="${displays[0]}.x"
check_bad "DISPLAY=garbage" DISPLAY=garbage
check_bad "a socket path that does not exist" DISPLAY=/tmp/no-such-dir/launch:0
check_bad "a server that is not there" DISPLAY=:"$(( $(head -1 "$work/display-1") + 500 ))"
# A server that turns the game away, as a busy shared server does once it has all the clients it takes.
Xvfb -displayfd 3 -maxclients 64 -screen 0 640x480x24 -nolisten tcp 3>"$work/display-full" >/dev/null 2>&1 &
background+=($!)
# A server without GL (8-bit colour has no GLX).
Xvfb -displayfd 3 -screen 0 640x480x8 -nolisten tcp 3>"$work/display-nogl" >/dev/null 2>&1 &
background+=($!)
for _ in $(seq 1 100); do [ -s "$work/display-full" ] && [ -s "$work/display-nogl" ] && break; sleep 0.1; done
full=$(head -1 "$work/display-full"); nogl=$(head -1 "$work/display-nogl")
python3 - "/tmp/.X11-unix/X$full" 63 >"$work/held" 2>&1 <<'PY' &
# Takes every client place of the server (connection set-up, no authorisation) and holds them.
import socket, struct, sys, time
held = []
for _ in range(int(sys.argv[2])):
    s = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
    s.connect(sys.argv[1]); s.sendall(struct.pack("<cxHHHHxx", b"l", 11, 0, 0, 0))
    if s.recv(8)[:1] != b"\x01": break
    held.append(s)
print(len(held), flush=True)
time.sleep(600)
PY
background+=($!)
for _ in $(seq 1 100); do [ -s "$work/held" ] && break; sleep 0.1; done
check_bad "a server with no room for another client" DISPLAY=":$full"
check_bad "a server without GL" DISPLAY=":$nogl"
check_bad "a Wayland-only session" -u DISPLAY WAYLAND_DISPLAY=wayland-0
check_bad "no display at all" -u DISPLAY -u WAYLAND_DISPLAY

echo "window-starts: $bad_ok of $bad_all starts without a window said why and exited 3"
[ "$crashed" -eq 0 ] && [ "$hung" -eq 0 ] && [ "$other" -eq 0 ] && [ "$bad_ok" -eq "$bad_all" ]
