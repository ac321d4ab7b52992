#!/bin/bash
# Starts the game's window many times under virtual displays, several at once, and counts the runs that fail.
# A rare crash at window start shows only over hundreds of starts; this is not part of the test suite.
#
#   tools/window-starts.sh [RUNS] [AT_ONCE] [FRAMES]      (defaults: 500 4 30)
#
# Uses the Release build (built once here; BIN=path runs another build of the game instead). Each run opens the window on its own Xvfb display, draws FRAMES
# frames, writes a screenshot and exits. Failed runs keep their folder (output, game.log, a core dump when the
# system writes one to the working directory) under $WORK (default /tmp/spindown-window-starts); for a native
# backtrace: gdb -batch -ex "thread apply all bt" <game binary> <folder>/core
set -u
RUNS=${1:-500}; AT_ONCE=${2:-4}; FRAMES=${3:-30}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
WORK=${WORK:-/tmp/spindown-window-starts}
command -v xvfb-run >/dev/null || { echo "window-starts: xvfb-run is not installed (apt-get install xvfb xauth)" >&2; exit 2; }
if [ -z "${BIN:-}" ]; then
    dotnet build "$ROOT/src/Spindown.Desktop" -c Release -v q -nologo >/dev/null || { echo "window-starts: the build failed" >&2; exit 2; }
    BIN=$(ls "$ROOT"/src/Spindown.Desktop/bin/Release/net*/spindown | head -1)
fi
rm -rf "$WORK"; mkdir -p "$WORK"

one() {
    local n=$1 d="$WORK/$1"
    mkdir -p "$d"; cd "$d" || return
    ulimit -c unlimited
    # display numbers spread apart so side-by-side servers rarely race for one (-a moves on from a taken one)
    xvfb-run -a -n $((300 + (n * 7919) % 29000)) -s "-screen 0 720x1280x24" \
        "$BIN" --frames "$FRAMES" --screenshot "$d/shot.png" --data-dir "$d/data" >out.txt 2>&1
    local rc=$?
    if [ $rc -ne 0 ] || [ ! -s shot.png ] || ls core* >/dev/null 2>&1; then
        echo "run $n: exit $rc$([ $rc -gt 128 ] && echo " (signal $((rc - 128)))")"
    else
        cd "$WORK" && rm -rf "$d"; echo "run $n: ok"
    fi
}
export -f one; export WORK BIN FRAMES

seq 1 "$RUNS" | xargs -P "$AT_ONCE" -I{} bash -c 'one {}' >"$WORK/runs.txt"
ok=$(grep -c ': ok$' "$WORK/runs.txt")
echo "$ok of $RUNS windowed starts ran without a fault ($AT_ONCE at once, $FRAMES frames each; load $(cut -d' ' -f1-3 /proc/loadavg))"
grep -v ': ok$' "$WORK/runs.txt" | sed "s|^|  |;s|\$| — see $WORK|"
[ "$ok" -eq "$RUNS" ]
