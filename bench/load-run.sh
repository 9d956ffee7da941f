#!/usr/bin/env bash
# A load run on this machine, on loopback only: a dedicated room server and one bot process, for a set time.
# Prints the bots' lines of figures, then the server's tick time (sampled ten times a second from its metrics),
# its CPU time and memory, the bot process's CPU time, and the machine's load average before and after.
#
#   bench/load-run.sh [BOTS] [SECONDS] [ROOMS]      defaults: 1000 bots, 60 s, one room for every four bots
#
# PORT (default 27015) and METRICS_PORT (default 9464) choose the server's ports. Both processes stop by
# themselves; the server is stopped when the bots are done, or when this script is interrupted.
set -euo pipefail
cd "$(dirname "$0")/.."

bots=${1:-1000}
seconds=${2:-60}
rooms=${3:-$(( (bots + 3) / 4 ))}
port=${PORT:-27015}
metrics_port=${METRICS_PORT:-9464}
work=$(mktemp -d)
server_pid=
sampler_pid=

stop() {
    [[ -n $sampler_pid ]] && kill "$sampler_pid" 2>/dev/null || true
    [[ -n $server_pid ]] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap stop EXIT

echo "building (Release)"
dotnet build -c Release src/App -v quiet -nologo > "$work/build.log" || { cat "$work/build.log"; exit 1; }
game=$(find src/App/bin/Release -name frontier-siege -type f -perm -u+x | head -n 1)

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
"$game" server --port "$port" --bind 127.0.0.1 --metrics-port "$metrics_port" --max-rooms "$(( rooms + 10 ))" \
    --connections-per-address "$(( bots + 10 ))" > "$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 50); do
    grep -q "listening" "$work/server.log" && break
    sleep 0.2
done
grep -q "listening" "$work/server.log" || { cat "$work/server.log"; echo "the server did not start"; exit 1; }

metric() { grep "^$1 " "$work/metrics" | cut -d' ' -f2; }

# Ten samples a second of the last tick's duration, with the players seated at the time.
(
    while kill -0 "$server_pid" 2>/dev/null; do
        if curl -s --max-time 1 "http://127.0.0.1:$metrics_port/metrics" > "$work/metrics"; then
            echo "$(metric frontier_siege_players) $(metric frontier_siege_tick_seconds)" >> "$work/ticks"
        fi
        sleep 0.1
    done
) &
sampler_pid=$!

ticks_before=$(awk '{print $14 + $15}' "/proc/$server_pid/stat")
started=$(date +%s.%N)
TIMEFORMAT="bot process CPU: %U s user + %S s system over %R s"
time "$game" bot --server "127.0.0.1:$port" --count "$bots" --rooms "$rooms" --duration "$seconds" || echo "the bot process ended with code $?"
elapsed=$(awk -v a="$started" -v b="$(date +%s.%N)" 'BEGIN { print b - a }')
ticks_after=$(awk '{print $14 + $15}' "/proc/$server_pid/stat")
rss_kb=$(awk '/VmHWM/ {print $2}' "/proc/$server_pid/status")
kill "$sampler_pid" 2>/dev/null || true
sampler_pid=

echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
awk -v t="$(( ticks_after - ticks_before ))" -v hz="$(getconf CLK_TCK)" -v s="$elapsed" -v kb="$rss_kb" \
    'BEGIN { printf "server CPU: %.1f s over %.0f s of the run (%.0f %% of one core); peak memory %.0f MiB\n", t / hz, s, 100 * t / hz / s, kb / 1024 }'
# Tick times only while all the bots were seated.
awk -v bots="$bots" '$1 == bots { print $2 * 1000 }' "$work/ticks" | sort -n > "$work/full"
samples=$(wc -l < "$work/full")
if (( samples > 0 )); then
    pick() { sed -n "$(( ($1 * samples + 99) / 100 ))p" "$work/full"; }
    echo "server tick with $bots players seated ($samples samples): p50 $(pick 50) ms, p99 $(pick 99) ms, max $(tail -n 1 "$work/full") ms"
else
    echo "server tick: no sample had all $bots players seated"
fi
echo "server log lines about refusals (at most one a second per player): $(grep -c "refused" "$work/server.log" || true)"
grep "refused" "$work/server.log" | head -n 3 || true
