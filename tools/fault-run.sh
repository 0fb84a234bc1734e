#!/usr/bin/env bash
# Fault run: the game against the faults a player's machine can throw at it, each checked for lost progress and
# for the exit it should make. Run from anywhere: tools/fault-run.sh  (needs bash, python3; root for the tmpfs case)
#   1. kill -9 in the middle of a save (the temporary file written, not yet renamed), five times over
#   2. SIGTERM, SIGINT and SIGHUP after a completion: saved, exit 0 (headless, and in a window under Xvfb)
#   3. a 64 KB tmpfs, full, as the data folder: the run completes and exits 0, saves fail with one line each
#   4. /dev/zero, a FIFO and a folder as --level-file: one line and exit 2 at once, no hang
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(mktemp -d /tmp/cratebeat-faults.XXXXXX)
failed=0
pass() { echo "PASS  $*"; }
fail() { echo "FAIL  $*"; failed=$((failed + 1)); }

dotnet build src/Cratebeat -c Debug -v q -nologo >"$root/build.log" 2>&1 || { echo "build failed (see $root/build.log)"; exit 1; }
game=(dotnet src/Cratebeat/bin/Debug/net10.0/Cratebeat.dll)
level=Overture01

# A profile past the first steps.
profile() { mkdir -p "$1"; printf '{"version":1,"ints":{"OnboardingComplete":1}}' >"$1/preferences.json"; }

# What the profile in $1 holds: total stars and how often the level was completed, or "unreadable".
progress() {
  python3 - "$1" <<'PY'
import base64, json, struct, sys
try:
    d = json.load(open(sys.argv[1] + "/preferences.json"))
    stars = d.get("ints", {}).get("TotalStars", 0)
    rec = base64.b64decode(d.get("strings", {}).get("LevelPackOverture", "") or b"")
    done = 0
    if len(rec) >= 24:
        count = struct.unpack_from("<i", rec, 20)[0]
        # Overture01 is the first entry a fresh record holds; sum completions over all entries to be safe.
        done = sum(struct.unpack_from("<i", rec, 24 + i * 36 + 20)[0] for i in range(count))
    print(stars, done)
except Exception as e:
    print("unreadable", e)
PY
}

# --- 1. kill -9 during a save -------------------------------------------------------------------------------
data="$root/kill9"; profile "$data"
"${game[@]}" --headless --data-dir "$data" --level $level --play solution >/dev/null 2>&1
read -r stars0 done0 < <(progress "$data")
hits=0
for attempt in $(seq 1 40); do
  [ $hits -ge 5 ] && break
  before=$(progress "$data")
  "${game[@]}" --headless --data-dir "$data" --level $level --play solution >/dev/null 2>&1 &
  pid=$!
  # The save writes preferences.json.tmp, flushes it to disk, then renames it: kill inside that window.
  while kill -0 $pid 2>/dev/null && [ ! -e "$data/preferences.json.tmp" ]; do :; done
  if [ -e "$data/preferences.json.tmp" ]; then kill -9 $pid 2>/dev/null && hits=$((hits + 1)); fi
  wait $pid 2>/dev/null
  after=$(progress "$data")
  case "$after" in unreadable*) fail "kill -9 during a save left an unreadable profile: $after"; break ;; esac
  read -r s d <<<"$after"; read -r s0 d0 <<<"$before"
  if [ "$s" -lt "$s0" ] || [ "$d" -lt "$d0" ]; then fail "kill -9 during a save lost progress ($before -> $after)"; break; fi
done
# The next start clears the half-written file and finds the last whole save.
"${game[@]}" --headless --data-dir "$data" --frames 5 >/dev/null 2>&1
if [ $hits -ge 1 ] && [ ! -e "$data/preferences.json.tmp" ] && [ -z "$(ls "$data" | grep corrupt)" ]; then
  read -r s d < <(progress "$data")
  pass "kill -9 during a save: $hits kills landed mid-save; the profile is whole ($s stars, $d completions, as stored before: $stars0, $done0)"
else
  fail "kill -9 during a save: $hits kills mid-save; files: $(ls "$data" | tr '\n' ' ')"
fi

# --- 2. stop signals after a completion ---------------------------------------------------------------------
signal_case() { # $1 signal, $2 "window" or "headless"
  local sig=$1 mode=$2 data="$root/sig-$1-$2" rc
  profile "$data"
  # A job started in the background of a script inherits SIGINT ignored; a terminal's game would not, so reset it.
  local cmd=(python3 -c 'import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])'
             "${game[@]}" --data-dir "$data" --level $level --play solution --frames 100000)
  if [ "$mode" = headless ]; then cmd+=(--headless); else cmd=(env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" --width 540 --height 960); fi
  "${cmd[@]}" >"$data.out" 2>&1 &
  local pid=$! game_pid="" t=0
  # Completion is in the event log; then the signal goes to the game itself (under xvfb-run, its child).
  until grep -q levelComplete "$data/events.jsonl" 2>/dev/null || [ $t -ge 1200 ]; do sleep 0.1; t=$((t + 1)); done
  game_pid=$(pgrep -f -n -- "--data-dir $data" | head -1)
  [ -n "$game_pid" ] && kill -"$sig" "$game_pid"
  wait $pid; rc=$?
  read -r s d < <(progress "$data")
  if [ "$rc" -eq 0 ] && [ "${s:-0}" -gt 0 ] && [ "${d:-0}" -ge 1 ] && grep -q "Stopping on SIG$sig" "$data.out"; then
    pass "SIG$sig after a completion ($mode): exit 0, saved $s stars and $d completion"
  else
    fail "SIG$sig after a completion ($mode): exit $rc, progress '$s $d'; $(tail -2 "$data.out" | tr '\n' ' ')"
  fi
}
for sig in TERM INT HUP; do signal_case $sig headless; done
if command -v xvfb-run >/dev/null 2>&1; then signal_case TERM window; else echo "SKIP  SIGTERM in a window: no xvfb-run"; fi

# --- 3. a full 64 KB tmpfs as the data folder ---------------------------------------------------------------
mnt="$root/tmpfs"; mkdir -p "$mnt"
if mount -t tmpfs -o size=64k tmpfs "$mnt" 2>/dev/null; then
  profile "$mnt"; printf '{"version":1,"ints":{"OnboardingComplete":1,"TotalStars":7}}' >"$mnt/preferences.json"
  cp "$mnt/preferences.json" "$root/prefs-before.json"
  dd if=/dev/zero of="$mnt/fill" bs=1k count=128 >/dev/null 2>&1 # fills it to the last byte
  "${game[@]}" --headless --data-dir "$mnt" --level $level --play solution >"$root/full.out" 2>&1; rc=$?
  errors=$(grep -c -E "Could not (write|save)" "$root/full.out")
  # One line per failed write, and a kind of failure that repeats is written at most three times.
  most=$(grep -o -E "Could not (write the log file|write the event log|save preferences)" "$root/full.out" | sort | uniq -c | sort -rn | head -1 | awk '{print $1}')
  if [ $rc -eq 0 ] && cmp -s "$mnt/preferences.json" "$root/prefs-before.json" && grep -q "complete=true" "$root/full.out" && [ "${most:-0}" -le 3 ]; then
    pass "full 64 KB tmpfs: exit 0, level completed, stored profile untouched, $errors one-line write failures (log file, event log, saves)"
  else
    fail "full 64 KB tmpfs: exit $rc, $errors failure lines; $(tail -3 "$root/full.out" | tr '\n' ' ')"
  fi
  umount "$mnt"
else
  echo "SKIP  full 64 KB tmpfs: cannot mount tmpfs here (needs root); the /dev/full tests in FullDiskTests cover the same writes"
fi

# --- 4. devices, pipes and folders as level files ------------------------------------------------------------
mkfifo "$root/pipe.json"
for f in /dev/zero "$root/pipe.json" "$root"; do
  out=$(timeout 60 "${game[@]}" --headless --data-dir "$root/levels" --level-file "$f" 2>&1); rc=$?
  lines=$(grep -c "Level file '$f'" <<<"$out")
  if [ $rc -eq 2 ] && [ "$lines" -eq 1 ]; then pass "--level-file $f: exit 2, $(grep "Level file" <<<"$out" | sed 's/.*: //')"
  else fail "--level-file $f: exit $rc (124 is a hang), $lines lines"; fi
done

echo "fault run: $failed failed (files in $root)"
[ $failed -eq 0 ]
