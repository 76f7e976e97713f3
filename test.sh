#!/usr/bin/env bash
# Builds, checks formatting and content, and runs the tests and drives side by side. Logs go to artifacts/test.
set -uo pipefail
root=$(cd "$(dirname "$0")" && pwd)
. "$root/scripts/common.sh"
cd "$root" || exit 1
logs=artifacts/test
tool=artifacts/bin/Nerovia.Tools/release/Nerovia.Tools.dll
# The longest jobs start first, so that the short ones fill the other cores meanwhile: by how long each took in the
# last run here, or, on a machine that has not run them, these.
longest='long/|factory|highway|island|levels|town|chapter|heroes|bosses|finish|valley|Game\.Tests'
durations=artifacts/test-durations
# Of the long drives, these play the whole main line and a new player's first half hour; the longest goes first.
long_drives='campaign first-hour'

# job KIND-NAME: one check, whose output and verdict go to $logs.
job() {
  local name=${1#*-} command verdict=FAILED
  case $1 in
    check-format) command=(dotnet csharpier check src tests) ;;
    check-content) command=(dotnet "$tool" check) ;;
    # A test that hangs fails after ten minutes, and the log names it.
    tests-*) command=(dotnet test "tests/$name" -c Release --no-build --blame-hang-timeout 10m --blame-hang-dump-type none) ;;
    # A drive shares the cores with the other jobs, so it runs on two threads: enough to share out every battle job as
    # on more, and fewer workers waiting awake for cores that others are using.
    drive-*)
      command=(dotnet "$tool" drive "$name" --threads 2)
      grep -qx window "tests/drives/$name.drive" && command+=(--window)
      ;;
  esac
  SECONDS=0
  DOTNET_CLI_UI_LANGUAGE=en "${command[@]}" >"$logs/$1.log" 2>&1 &
  local run=$!
  [[ $1 == tests-* ]] && watch_stacks $run "$name" "$logs/$1.stacks" &
  wait $run && verdict=ok
  echo $verdict >"$logs/$1.verdict"
  printf '%-7s%s (%d s)\n' $verdict "$1" $SECONDS
}
# watch_stacks PID PROJECT FILE: if the tests outlast $stuck seconds, the threads of their host that run the game's
# code, so that a hang says where it waits before the runner kills the host.
stuck=420
watch_stacks() {
  local waited=0 host
  while kill -0 "$1" 2>/dev/null; do
    sleep 5
    waited=$((waited + 5))
    [ $waited = $stuck ] || continue
    for host in $(pgrep -f "$PWD/artifacts/bin/$2/release/testhost"); do
      echo "--- threads of the test host $host after $stuck s"
      dotnet dotnet-stack report -p "$host" 2>&1 | awk '
        /^Thread/ { flush(); head = $0; n = 0; ours = 0; next }
        /Nerovia/ { ours = 1; if (/AwaitJobAfter/) idle = 1 }
        NF { if (n < 20) body[n++] = $0 }
        function flush() { if (ours && !idle) { print head; for (i = 0; i < n; i++) print body[i] } idle = 0 }
        END { flush() }'
    done >"$3"
  done
}
export -f job watch_stacks
export logs tool stuck
# The runtime recompiles a method once it has been called 30 times. The game's frames want that, but here every core
# runs its own short process, most of whose start runs only once: recompiling it cost the drives up to twice the
# processor time. What runs hot, the battle's systems and jobs, is still called thousands of times and recompiled.
export DOTNET_TC_CallCountThreshold=3000

need text window xvfb
rm -rf $logs
mkdir -p $logs/drive-long
if ! { dotnet tool restore && dotnet build Nerovia.slnx -c Release -v quiet && dotnet $tool bake; } >$logs/build.log 2>&1; then
  cat $logs/build.log
  echo "0 passed, 1 failed"
  exit 1
fi

jobs=()
for drive in $long_drives; do jobs+=("drive-long/$drive"); done
for project in tests/*.Tests; do jobs+=("tests-${project##*/}"); done
for drive in tests/drives/*.drive; do jobs+=("drive-$(basename "$drive" .drive)"); done
jobs+=(check-format check-content)
# One job for each core that this run may use, which may be fewer than the machine has.
if [ -s $durations ]; then
  # A job new since then may be long, and goes first.
  printf '%s\n' "${jobs[@]}" | awk 'NR == FNR { took[$2] = $1; next } { print ($0 in took ? took[$0] : 1e9), $0 }' \
    $durations - | sort -rn | cut -d' ' -f2
else
  printf '%s\n' "${jobs[@]}" | grep -E "$longest"
  printf '%s\n' "${jobs[@]}" | grep -vE "$longest"
fi | xargs -n 1 -P "$(nproc)" bash -c 'job "$0"' | tee $logs/jobs
sed -nE 's/^\S+ +(\S+) \(([0-9]+) s\)$/\2 \1/p' $logs/jobs >$durations

passed=0 failed=0
for name in "${jobs[@]}"; do
  # A test project counts as its tests, anything else as one.
  read -r bad good < <(sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+),.*/\1 \2/p' "$logs/$name.log")
  if grep -qsx ok "$logs/$name.verdict"; then
    passed=$((passed + ${good:-1}))
  else
    passed=$((passed + ${good:-0})) failed=$((failed + (${bad:-0} > 0 ? bad : 1)))
    printf '\n--- %s\n' "$name"
    tail -n 40 "$logs/$name.log"
    [ -s "$logs/$name.stacks" ] && head -n 120 "$logs/$name.stacks"
  fi
done
echo "$passed passed, $failed failed"
[ $failed = 0 ]
