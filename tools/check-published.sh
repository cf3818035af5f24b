#!/usr/bin/env bash
# Checks a published binary against the JIT build: tools/check-published.sh PUBLISHED JIT.
# Its version line names this commit, its level record and its pictures are the JIT build's
# byte for byte, it verifies levels 0 to 199, opens the window, and the start-up benchmark runs.
# Window steps run under a virtual display (xvfb-run). Prints one line per check.
set -uo pipefail
pub=$1 jit=$2
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export NESTWORK_DATA_DIR="$work/data"
fails=0
check() { # check NAME COMMAND...: runs the command, its output in $work/NAME.log
  local name=$1; shift
  if "$@" >"$work/$name.log" 2>&1; then
    echo "ok    $name"
  else
    echo "FAIL  $name"; sed 's/^/      /' "$work/$name.log" | tail -20
    fails=$((fails + 1))
  fi
}
display() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }

version_names_commit() {
  local want line
  want="nestwork $(dotnet msbuild src/Nestwork.Desktop/Nestwork.Desktop.csproj -nologo -getProperty:Version) (commit $(git rev-parse --short=12 HEAD))"
  line=$("$pub" --version) || return 1
  echo "$line"
  [ "$line" = "$want" ] || { echo "expected: $want"; return 1; }
}
same_output() { cmp <("$pub" "$@") <("$jit" "$@"); }
verifies() { "$pub" verify 0 199 >"$work/verify.out" && tail -1 "$work/verify.out" | grep -qx "200 passed, 0 failed"; }
same_picture() {
  display "$pub" screenshot "$1" --out "$work/pub-$1.png" && display "$jit" screenshot "$1" --out "$work/jit-$1.png" \
    && cmp "$work/pub-$1.png" "$work/jit-$1.png"
}
same_screen() {
  display "$pub" screenshot 0 --screen pause --out "$work/pub-pause.png" && display "$jit" screenshot 0 --screen pause --out "$work/jit-pause.png" \
    && cmp "$work/pub-pause.png" "$work/jit-pause.png"
}

check version version_names_commit
check level-0-json same_output level 0 --json
check level-5 same_output level 5
check verify-0-199 verifies
check screenshot-0 same_picture 0
check screenshot-115 same_picture 115
check screenshot-pause same_screen
check window display "$pub" --quit-after 120
check startup-bench display "$pub" startup-bench --seconds 5 --jit "$jit"
[ "$fails" -eq 0 ] && echo "published binary: every check passed" || echo "published binary: $fails check(s) failed"
[ "$fails" -eq 0 ]
