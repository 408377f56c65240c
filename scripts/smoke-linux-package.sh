#!/usr/bin/env bash
# smoke-linux-package.sh ARCHIVE VERSION: plays the Linux package as a player would get it. It unpacks ARCHIVE into
# an empty folder and starts the program from another empty folder, with a PATH that has no dotnet, a fresh home
# folder and, where the machine lets it (unshare, as root), the machine's .NET hidden altogether. Checks: the
# version; 10 s of autoplay headless, exit 0 with "errors": [] in the report; a window for 2 s under a virtual
# display, with the game's icon on it and a screenshot drawn; the start-up time; the desktop entry and its
# installer. One line per check ("ok: ..." or "FAILED: ..."), then "package smoke test: N passed, N failed"; exit 1 on
# any failure. Run it under xvfb-run for the window check.
set -uo pipefail
archive=${1:?usage: smoke-linux-package.sh ARCHIVE VERSION}
version=${2:?usage: smoke-linux-package.sh ARCHIVE VERSION}
archive=$(cd "$(dirname "$archive")" && pwd)/$(basename "$archive")
passed=0 failed=0
pass() { echo "ok: $*"; passed=$((passed + 1)); }
fail() { echo "FAILED: $*"; failed=$((failed + 1)); }
check() { local what=$1; shift; if "$@"; then pass "$what"; else fail "$what"; fi; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/unpacked" "$work/play" "$work/home" "$work/nobin"
tar -C "$work/unpacked" -xzf "$archive" || { fail "unpack $archive"; echo "package smoke test: $passed passed, $failed failed"; exit 1; }
folder=$(find "$work/unpacked" -mindepth 1 -maxdepth 1 -type d | head -1)
program="$folder/QuarryGuard"
check "the package holds an executable named QuarryGuard" test -x "$program"

# The player's machine: nothing on PATH (so no dotnet), a home folder of its own, and no .NET installed when the
# machine's .NET can be hidden under an empty folder for the run.
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent)")")
hide=()
if [ -d "$dotnet_home" ] && unshare --mount true 2>/dev/null; then
  hide=(unshare --mount sh -c 'mount -t tmpfs none "$0" && shift 0 && exec "$@"' "$dotnet_home")
  pass "the machine's .NET ($dotnet_home) is hidden from the game"
else
  echo "note: the machine's .NET cannot be hidden here (no unshare); the game runs with a PATH without dotnet only"
fi
as_player() { # as_player COMMAND...: runs from the empty play folder with the player's environment
  (cd "$work/play" && "${hide[@]}" env -i HOME="$work/home" PATH="$work/nobin" LANG=C.UTF-8 \
    ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@")
}
check "no dotnet on the player's PATH" bash -c "PATH='$work/nobin'; ! command -v dotnet >/dev/null"

out=$(as_player "$program" --version 2>&1)
check "--version prints 'Quarry Guard $version' (got '$out')" test "$out" = "Quarry Guard $version"

# 10 s of autoplay, headless, in the default data folder of the fresh home
as_player "$program" --headless --autoplay --seconds 10 --report "$work/headless.json" >"$work/headless.log" 2>&1
status=$?
check "10 s of autoplay headless exits 0 (exit $status)" test "$status" -eq 0
report_ok() { # report_ok FILE FRAMES: the report names the version, counts the frames and holds no error
  python3 - "$1" "$2" "$version" <<'EOF'
import json, sys
r = json.load(open(sys.argv[1]))
ok = r.get("errors") == [] and "fatal" not in r and r.get("version") == sys.argv[3] and r.get("frames", 0) >= int(sys.argv[2])
if not ok: print("  report:", json.dumps(r))
sys.exit(0 if ok else 1)
EOF
}
check "the headless report has \"errors\": [], 600 frames and the version" report_ok "$work/headless.json" 600
check "the player's data went to ~/.local/share/QuarryGuard" test -f "$work/home/.local/share/QuarryGuard/prefs.json"
check "the log's first line names the version" \
  grep -q "Quarry Guard $version starting" <(head -1 "$work/home/.local/share/QuarryGuard/quarryguard.log")

# start-up: from the program's start to the end of its first frame, headless (the best of three)
best=""
for _ in 1 2 3; do
  t0=$(date +%s%N)
  as_player "$program" --headless --frames 1 --data-dir "$work/startup" >/dev/null 2>&1
  t=$(( ($(date +%s%N) - t0) / 1000000 ))
  if [ -z "$best" ] || [ "$t" -lt "$best" ]; then best=$t; fi
done
echo "note: start-up to the first headless frame: $best ms (best of 3)"

# a window for 2 s on the display (the caller runs this script under a virtual one): it opens, carries the icon,
# runs on the package's own .NET, draws, and the run ends cleanly
if [ -n "${DISPLAY:-}" ]; then
  as_player "$program" --autoplay --seconds 2 --report "$work/window.json" --screenshot "$work/window.png" >"$work/window.log" 2>&1 &
  runner=$!
  icon="" runtime=""
  for _ in $(seq 1 100); do
    sleep 0.05
    for w in $(xwininfo -root -children 2>/dev/null | awk '/^ +0x/ { print $1 }'); do
      wpid=$(xprop -id "$w" _NET_WM_PID 2>/dev/null | awk '/=/ { print $3 }')
      [ -n "$wpid" ] && [ "$(readlink "/proc/$wpid/exe" 2>/dev/null)" = "$program" ] || continue
      runtime=$(grep -m1 -o '/.*libcoreclr\.so' "/proc/$wpid/maps" 2>/dev/null)
      # the icon is set just after the window opens: look again until it is there
      icon=$(xprop -id "$w" -notype -len 16 -f _NET_WM_ICON 32c _NET_WM_ICON 2>/dev/null)
      grep -q "= 256, 256" <<<"$icon" && break 2
    done
  done
  wait "$runner"
  status=$?
  check "a window for 2 s exits 0 (exit $status)" test "$status" -eq 0
  check "the window report has \"errors\": [] and the version" report_ok "$work/window.json" 1
  check "the window carries the game's 256 x 256 icon (${icon:-no icon})" grep -q "_NET_WM_ICON = 256, 256" <<<"$icon"
  check "the game runs on the package's own .NET runtime (${runtime:-not seen})" test "$runtime" = "$folder/libcoreclr.so"
  check "the last frame was written as a picture" python3 -c "
import sys; d = open('$work/window.png', 'rb').read()
sys.exit(0 if d[:8] == b'\\x89PNG\\r\\n\\x1a\\n' and len(d) > 10000 else 1)"
  [ "$failed" -eq 0 ] || tail -5 "$work/window.log"
else
  fail "a window for 2 s: no display (run this script under xvfb-run)"
fi

# the desktop entry: valid as shipped, and installed for a user with a folder name that needs quoting
if command -v desktop-file-validate >/dev/null 2>&1; then
  check "the shipped desktop entry is valid" desktop-file-validate "$folder/quarryguard.desktop"
  moved="$work/games/Quarry \$Guard's 100%"
  mkdir -p "$moved" && cp -r "$folder/." "$moved/"
  XDG_DATA_HOME="$work/xdg" "$moved/install-desktop-entry.sh" >/dev/null
  entry="$work/xdg/applications/quarryguard.desktop"
  check "the installed desktop entry is valid" desktop-file-validate "$entry"
  check "the installed entry starts the moved program" grep -qF 'Exec="'"$work"'/games/Quarry \\$Guard'"'"'s 100%%/QuarryGuard"' "$entry"
else
  echo "note: desktop-file-validate is not installed; the desktop entry is not checked"
fi

echo "package smoke test: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
