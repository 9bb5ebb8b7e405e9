#!/usr/bin/env bash
# Builds the Linux packages and tries them as a player's machine would: unpacked in a fresh folder
# with no .NET on the PATH (and, where we may, the machine's .NET hidden altogether), it runs
# headless frames, the run verifier beside it, and then a window under the virtual display with a
# screenshot; the .deb installs, starts from the PATH and uninstalls cleanly. Ends with one line:
# "package checks: N passed, N failed, N skipped". Under CI=true a check that cannot run fails.
set -uo pipefail
cd "$(dirname "$0")/.."

passed=0 failed=0 skipped=0
work=$(mktemp -d /tmp/parkinggame-check.XXXXXX)
trap 'rm -rf "$work"' EXIT

pass() { echo "  passed: $1"; passed=$((passed + 1)); }
fail() { echo "  FAILED: $1"; failed=$((failed + 1)); }
skip() {
  if [ "${CI:-}" = "true" ]; then fail "$1 (cannot run here: $2)"; else echo "  skipped: $1 ($2)"; skipped=$((skipped + 1)); fi
}
summary() { echo "package checks: $passed passed, $failed failed, $skipped skipped"; [ "$failed" -eq 0 ]; }

echo "package checks: building the Linux packages"
if ! scripts/package.sh --out "$work/dist" linux-x64 >"$work/package.log" 2>&1; then
  cat "$work/package.log"
  fail "scripts/package.sh linux-x64 builds the packages"
  summary; exit 1
fi
pass "scripts/package.sh linux-x64 builds the packages"
tarball=$(ls "$work"/dist/parkinggame-*-linux-x64.tar.gz)
deb=$(ls "$work"/dist/parkinggame_*_amd64.deb)

# Runs a command the way a player without .NET would: no DOTNET_ROOT, a PATH without dotnet and,
# when a private mount namespace can be had, the machine's .NET folder covered by an empty one.
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
safe_path=/usr/local/sbin:/usr/sbin:/sbin:/bin:/usr/bin
without_dotnet() {
  if unshare -m true 2>/dev/null; then
    env -u DOTNET_ROOT PATH="$safe_path" unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_dir" "$@"
  else
    env -u DOTNET_ROOT PATH="$safe_path" "$@"
  fi
}
if without_dotnet sh -c 'command -v dotnet >/dev/null || [ -e "$0/dotnet" ]' "$dotnet_dir"; then
  echo "  note: .NET stays reachable in the check's environment (no private mount namespace here)"
fi

mkdir -p "$work/player"
tar -C "$work/player" -xzf "$tarball"
app=$(ls -d "$work"/player/parkinggame-*-linux-x64)/ParkingGame.App

if without_dotnet "$app" --headless --frames 120 --data-dir "$work/data-headless" >"$work/headless.log" 2>&1 \
   && grep -q "First frame after" "$work/headless.log"; then
  pass "the unpacked build runs 120 headless frames without .NET"
else
  tail -20 "$work/headless.log"; fail "the unpacked build runs 120 headless frames without .NET"
fi

# The verifier shipped beside the game: it starts without .NET, finds the game's content one folder
# up, opens (and sets up) an account database, says which runs it takes, and ends on SIGTERM.
verifier=$(dirname "$app")/verifier/ParkingGame.Verifier
if [ -x "$verifier" ]; then
  without_dotnet "$verifier" --Account:Database:SqlitePath "$work/verifier-account.db" >"$work/verifier.log" 2>&1 &
  verifier_pid=$!
  for _ in $(seq 1 300); do grep -q "takes runs of build" "$work/verifier.log" && break; sleep 0.2; done
  # The background job is the shell running without_dotnet; the verifier is its one child.
  pkill -TERM -P "$verifier_pid" 2>/dev/null
  wait "$verifier_pid"; verifier_rc=$?
  if grep -q "takes runs of build" "$work/verifier.log" && [ "$verifier_rc" -eq 0 ] && [ -s "$work/verifier-account.db" ]; then
    pass "the shipped verifier starts without .NET on the game's content and ends on SIGTERM"
  else
    tail -20 "$work/verifier.log"; fail "the shipped verifier starts without .NET on the game's content and ends on SIGTERM (exit $verifier_rc)"
  fi
else
  fail "the package ships the verifier in verifier/"
fi

if command -v xvfb-run >/dev/null 2>&1; then
  shot=$work/window.png
  if without_dotnet xvfb-run -a -s "-screen 0 1280x720x24" "$app" --frames 90 --screenshot "$shot" --data-dir "$work/data-window" \
       >"$work/window.log" 2>&1 && [ "$(head -c 8 "$shot" 2>/dev/null | od -An -tx1 | tr -d ' \n')" = "89504e470d0a1a0a" ] \
       && [ "$(stat -c %s "$shot")" -gt 20000 ]; then
    pass "the unpacked build opens its window and saves a screenshot"
  else
    grep -v '^ALSA' "$work/window.log" | tail -20; fail "the unpacked build opens its window and saves a screenshot"
  fi
else
  skip "the unpacked build opens its window" "no xvfb-run"
fi

if command -v desktop-file-validate >/dev/null 2>&1; then
  if desktop-file-validate "$(dirname "$app")/parkinggame.desktop"; then pass "the tarball's desktop entry is valid"
  else fail "the tarball's desktop entry is valid"; fi
fi

if [ "$(id -u)" -eq 0 ] && command -v dpkg >/dev/null 2>&1 && ! dpkg -s parkinggame >/dev/null 2>&1; then
  if dpkg -i "$deb" >"$work/dpkg.log" 2>&1 && [ -x /usr/bin/parkinggame ] && [ -f /usr/share/applications/parkinggame.desktop ]; then
    pass "the .deb installs under /opt with a launcher on the PATH"
    if (cd "$work" && without_dotnet parkinggame --headless --frames 60 --data-dir "$work/data-deb" >"$work/deb-run.log" 2>&1) \
       && grep -q "First frame after" "$work/deb-run.log"; then
      pass "the installed game starts from the PATH"
    else
      tail -20 "$work/deb-run.log"; fail "the installed game starts from the PATH"
    fi
  else
    cat "$work/dpkg.log"; fail "the .deb installs under /opt with a launcher on the PATH"
  fi
  if dpkg -r parkinggame >"$work/dpkg-remove.log" 2>&1 && [ ! -e /opt/parkinggame ] && [ ! -e /usr/bin/parkinggame ] \
     && [ ! -e /usr/share/applications/parkinggame.desktop ]; then
    pass "the .deb uninstalls and leaves nothing behind"
  else
    cat "$work/dpkg-remove.log"; ls -la /opt/parkinggame 2>/dev/null | head; fail "the .deb uninstalls and leaves nothing behind"
  fi
else
  skip "the .deb installs, starts and uninstalls" "needs root and dpkg, and no parkinggame package installed already"
fi

summary
