#!/usr/bin/env bash
# The window next to a bare Raylib-cs window (bench/Tumble.BareWindow, a 9 × 11 grid of rounded
# rectangles and a line of text): time from start to the first frame and peak memory (VmHWM)
# side by side, CPU seconds per 10 idle seconds, CPU per frame while a board animates. Medians of
# RUNS runs (default 7). Needs a display: Xvfb with LIBGL_ALWAYS_SOFTWARE=1 is what it was made for.
set -euo pipefail
cd "$(dirname "$0")/.."
: "${DISPLAY:?set DISPLAY (e.g. Xvfb :99 & export DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1)}"
runs=${RUNS:-7}
for p in bench/Tumble.BareWindow bench/Tumble.Desktop.Bench; do
  dotnet build "$p" -c Release -v q -nologo >/dev/null
done
# The game as ./play builds it (its code compiled ahead for this machine).
case "$(uname -m)" in aarch64 | arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet publish src/Tumble.Desktop -c Release -r "$rid" --self-contained false -o artifacts/play -v q -nologo >/dev/null
game=artifacts/play/Tumble.Desktop.dll
bare=bench/Tumble.BareWindow/bin/Release/net10.0/Tumble.BareWindow.dll
board=bench/Tumble.Desktop.Bench/bin/Release/net10.0/Tumble.Desktop.Bench.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# The very first start, before the runtime has a record of what start-up compiles (kept in
# $XDG_CACHE_HOME/tumble); every later start compiles ahead from it.
export XDG_CACHE_HOME="$tmp/cache"
dotnet "$game" --data-dir "$tmp/cold" --screenshot "$tmp/cold.png" --frames 30 2>"$tmp/e" >/dev/null
echo "first start ever: first frame $(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e") ms"

# Start-up and memory: each program runs 3 s and is stopped; a fresh player each time (the
# board with the consent popup, the heavier first screen).
for i in $(seq "$runs"); do
  /usr/bin/time -o "$tmp/t" -f %M timeout 3 dotnet "$bare" 2>"$tmp/e" >/dev/null || true
  sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e" >>"$tmp/bare-ms"; tail -1 "$tmp/t" >>"$tmp/bare-kb"
  /usr/bin/time -o "$tmp/t" -f %M timeout 3 dotnet "$game" --data-dir "$tmp/fresh$i" 2>"$tmp/e" >/dev/null || true
  sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e" >>"$tmp/game-ms"; tail -1 "$tmp/t" >>"$tmp/game-kb"
done
bms=$(median <"$tmp/bare-ms"); gms=$(median <"$tmp/game-ms")
bkb=$(median <"$tmp/bare-kb"); gkb=$(median <"$tmp/game-kb")
echo "first frame (ms, median of $runs): bare $bms, game $gms, ratio $(awk "BEGIN{printf \"%.2f\", $gms/$bms}")"
echo "peak memory (MiB, median of $runs): bare $((bkb / 1024)), game $((gkb / 1024)), ratio $(awk "BEGIN{printf \"%.2f\", $gkb/$bkb}")"

# Idle: a player on level 5 sees the map with nothing moving; CPU over 10 s after it settled.
mkdir -p "$tmp/idle"
printf '%s' '{"gdprconsent":1,"playerdata":"{\"level\":5,\"coins\":200,\"bonuses\":[3,3,3,3],\"stars\":[3,2,3,1],\"lives\":10,\"lifeTimestamp\":0}"}' >"$tmp/idle/prefs.json"
dotnet "$game" --data-dir "$tmp/idle" 2>/dev/null & pid=$!
sleep 5
a=$(awk '{print $14 + $15}' "/proc/$pid/stat"); sleep 10; b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
kill "$pid"; wait "$pid" 2>/dev/null || true
echo "idle CPU: $(awk "BEGIN{printf \"%.2f\", ($b - $a) / $(getconf CLK_TCK)}") s per 10 s"

# A new player's first screen: the guided press made (with xdotool, at the piece the hand points
# at), then left alone while the hint shakes a large group now and then; then the same with the
# window unfocused (another window, the bare one, takes the focus). Medians of 3 runs.
if command -v xdotool >/dev/null; then
  ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
  for i in 1 2 3; do
    mkdir -p "$tmp/first$i"; printf '%s' '{"gdprconsent":1}' >"$tmp/first$i/prefs.json"
    dotnet "$game" --data-dir "$tmp/first$i" 2>/dev/null & pid=$!
    sleep 4
    win=$(xdotool search --sync --pid "$pid" --name '^Tumble$' | head -1)
    xdotool windowfocus --sync "$win" 2>/dev/null || true
    xdotool mousemove --window "$win" 262 401 click 1
    sleep 10
    a=$(ticks "$pid"); sleep 10; b=$(ticks "$pid")
    echo "$b $a" | awk -v k="$(getconf CLK_TCK)" '{printf "%.2f\n", ($1 - $2) / k}' >>"$tmp/hint-s"
    dotnet "$bare" 2>/dev/null & other=$!
    sleep 2
    xdotool windowfocus --sync "$(xdotool search --sync --pid "$other" | head -1)" 2>/dev/null || true
    sleep 2
    a=$(ticks "$pid"); sleep 10; b=$(ticks "$pid")
    echo "$b $a" | awk -v k="$(getconf CLK_TCK)" '{printf "%.2f\n", ($1 - $2) / k}' >>"$tmp/away-s"
    kill "$other" "$pid"; wait "$other" "$pid" 2>/dev/null || true
  done
  echo "first screen, hint shaking: $(median <"$tmp/hint-s") CPU s per 10 s (median of 3); unfocused: $(median <"$tmp/away-s") s"
else
  echo "first screen: needs xdotool"
fi

# Animated: the real board with a press every 20 frames, against the bare window redrawing.
dotnet "$board" 10 2>/dev/null | tail -1
dotnet "$bare" 360 2>/dev/null
