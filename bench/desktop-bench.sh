#!/usr/bin/env bash
# The published game a player starts (./play's artifacts/play) next to a bare Raylib-cs window
# (bench/Tumble.BareWindow: a 9 × 11 grid of rounded rectangles and a line of text), like for
# like: both with the software renderer's one rasteriser thread (LP_NUM_THREADS=1, which the game
# sets for itself), in one run, interleaved, as medians and ratios:
#   - time from start to the first frame, and peak memory (VmHWM) over the first 15 s;
#   - CPU per 10 s on a still map, on a new player's first screen after the guided press (the hint
#     shaking now and then; needs xdotool), and with that window unfocused, each next to the bare
#     window standing still (drawn once, then waiting for its events: the floor);
#   - CPU per drawn board frame while the board animates (Tumble.Desktop.Bench), next to the bare
#     window redrawing its grid every frame.
# Medians of RUNS runs (default 7) for start-up and memory, of 3 for the CPU figures.
# GAME_DIR measures another published game folder (an older build) instead of this checkout's.
# ONLY=startup takes the start-up and memory figures alone; ONLY=cpu skips them (the CPU figures
# alone); ONLY=board runs the board frame alone.
# Needs a display: Xvfb with LIBGL_ALWAYS_SOFTWARE=1 is what it was made for.
set -euo pipefail
cd "$(dirname "$0")/.."
: "${DISPLAY:?set DISPLAY (e.g. Xvfb :99 & export DISPLAY=:99 LIBGL_ALWAYS_SOFTWARE=1)}"
runs=${RUNS:-7}
only=${ONLY:-}
export LP_NUM_THREADS=1
for p in bench/Tumble.BareWindow bench/Tumble.Desktop.Bench; do
  dotnet build "$p" -c Release -v q -nologo >/dev/null
done
case "$(uname -m)" in aarch64 | arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
if [[ -z ${GAME_DIR:-} ]]; then
  # The game as ./play builds and starts it (its code compiled ahead for this machine).
  dotnet publish src/Tumble.Desktop -c Release -r "$rid" --self-contained false -o artifacts/play -v q -nologo >/dev/null
  GAME_DIR=artifacts/play
fi
game=$GAME_DIR/Tumble.Desktop.dll
bare=bench/Tumble.BareWindow/bin/Release/net10.0/Tumble.BareWindow.dll
board=bench/Tumble.Desktop.Bench/bin/Release/net10.0/Tumble.Desktop.Bench.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2f", a / b; else printf "-" }'; }
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
cpu10() { # pid: CPU seconds over the next 10 s
  local a b
  a=$(ticks "$1"); sleep 10; b=$(ticks "$1")
  echo "$b $a" | awk -v k="$(getconf CLK_TCK)" '{printf "%.3f\n", ($1 - $2) / k}'
}
window_of() { xdotool search --sync --pid "$1" 2>/dev/null | head -1; }

# The runtime's record of what start-up compiles is kept in $XDG_CACHE_HOME/tumble.
export XDG_CACHE_HOME="$tmp/cache"
if [[ -z $only || $only == startup ]]; then
# The very first start, before there is such a record; every later start compiles ahead from it.
dotnet "$game" --data-dir "$tmp/cold" --screenshot "$tmp/cold.png" --frames 30 2>"$tmp/e" >/dev/null
echo "first start ever: first frame $(sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e") ms"

# Start-up and memory: each program runs 15 s and is stopped; a fresh player each time (the
# board with the consent popup, the heavier first screen).
for i in $(seq "$runs"); do
  /usr/bin/time -o "$tmp/t" -f %M timeout 15 dotnet "$bare" 2>"$tmp/e" >/dev/null || true
  sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e" >>"$tmp/bare-ms"; tail -1 "$tmp/t" >>"$tmp/bare-kb"
  /usr/bin/time -o "$tmp/t" -f %M timeout 15 dotnet "$game" --data-dir "$tmp/fresh$i" 2>"$tmp/e" >/dev/null || true
  sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p' "$tmp/e" >>"$tmp/game-ms"; tail -1 "$tmp/t" >>"$tmp/game-kb"
done
bms=$(median <"$tmp/bare-ms"); gms=$(median <"$tmp/game-ms")
bkb=$(median <"$tmp/bare-kb"); gkb=$(median <"$tmp/game-kb")
echo "first frame (ms, median of $runs): bare $bms, game $gms, ratio $(ratio "$gms" "$bms")"
echo "peak memory over 15 s (MiB, median of $runs): bare $((bkb / 1024)), game $((gkb / 1024)), ratio $(ratio "$gkb" "$bkb")"
fi
[[ $only == startup ]] && exit 0

# CPU per 10 s, three rounds, the bare window and the game in turn.
if [[ $only != board ]]; then
for i in 1 2 3; do
  # The bare window standing still, focused and then not.
  dotnet "$bare" 100000000 still 2>/dev/null & other=$!
  sleep 4
  cpu10 "$other" >>"$tmp/bare-still"
  # The still map: a player on level 5, nothing moving but the avatar's float.
  mkdir -p "$tmp/idle$i"
  printf '%s' '{"gdprconsent":1,"playerdata":"{\"level\":5,\"coins\":200,\"bonuses\":[3,3,3,3],\"stars\":[3,2,3,1],\"lives\":10,\"lifeTimestamp\":0}"}' >"$tmp/idle$i/prefs.json"
  dotnet "$game" --data-dir "$tmp/idle$i" 2>/dev/null & pid=$!
  sleep 5
  cpu10 "$pid" >>"$tmp/map-s"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  if command -v xdotool >/dev/null; then
    # A new player's first screen: the guided press made (at the piece the hand points at),
    # then left alone while the hint shakes a large group now and then.
    mkdir -p "$tmp/first$i"; printf '%s' '{"gdprconsent":1}' >"$tmp/first$i/prefs.json"
    dotnet "$game" --data-dir "$tmp/first$i" 2>/dev/null & pid=$!
    sleep 4
    win=$(xdotool search --sync --pid "$pid" --name '^Tumble$' | head -1)
    xdotool windowfocus --sync "$win" 2>/dev/null || true
    xdotool mousemove --window "$win" 262 401 click 1
    sleep 10
    cpu10 "$pid" >>"$tmp/hint-s"
    # The same window unfocused: the bare window takes the focus; then the bare window
    # unfocused in turn, the game taking it back.
    xdotool windowfocus --sync "$(window_of "$other")" 2>/dev/null || true
    sleep 2
    cpu10 "$pid" >>"$tmp/away-s"
    xdotool windowfocus --sync "$win" 2>/dev/null || true
    sleep 2
    cpu10 "$other" >>"$tmp/bare-away"
    kill "$pid"; wait "$pid" 2>/dev/null || true
  fi
  kill "$other"; wait "$other" 2>/dev/null || true
done
bstill=$(median <"$tmp/bare-still"); gmap=$(median <"$tmp/map-s")
echo "still map: game $gmap CPU s per 10 s, bare window still $bstill (median of 3)"
if [[ -s $tmp/hint-s ]]; then
  echo "first screen, hint shaking: game $(median <"$tmp/hint-s") CPU s per 10 s, bare window still $bstill (median of 3)"
  echo "unfocused: game $(median <"$tmp/away-s") CPU s per 10 s, bare window unfocused $(median <"$tmp/bare-away") (median of 3)"
else
  echo "first screen and unfocused: need xdotool"
fi
fi

# Animated: the real board with a press every 20 frames, against the bare window redrawing.
for i in 1 2 3; do
  dotnet "$board" 10 2>/dev/null | sed -n 's/.*(\([0-9.]*\) ms per drawn frame).*/\1/p' | tail -1 >>"$tmp/board-ms"
  dotnet "$bare" 360 2>/dev/null | sed -n 's/.*CPU \([0-9.]*\) ms per frame.*/\1/p' >>"$tmp/bare-frame-ms"
done
gb=$(median <"$tmp/board-ms"); bb=$(median <"$tmp/bare-frame-ms")
echo "board frame (CPU ms per drawn frame, median of 3): bare $bb, game $gb, ratio $(ratio "$gb" "$bb")"
