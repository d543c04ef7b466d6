# Sourced by run.sh and dev.sh.
# await_line NAME PID LOG PATTERN TRIES MESSAGE: waits (0.2 s a try) for a line matching PATTERN in a child's log
# and prints it; a child that dies or never says it prints MESSAGE with the log's last lines and ends the script.
await_line() {
  local name=$1 pid=$2 log=$3 pattern=$4 tries=$5 message=$6 line=""
  for _ in $(seq 1 "$tries"); do
    line=$(grep -m1 "$pattern" "$log" 2>/dev/null || true)
    [ -n "$line" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.2
  done
  if [ -z "$line" ]; then
    echo "$message; its log:" >&2
    tail -n 5 "$log" >&2 || true
    exit 1
  fi
  echo "$name: $line"
}
