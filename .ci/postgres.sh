#!/usr/bin/env bash
# Two back-end instances on one throw-away PostgreSQL cluster (loopback only): the PostgreSQL test suite, then
# two real server processes started together, checking that a token, a score and a bundle list change made
# through one are seen by the other and that the schema was migrated once.
set -euo pipefail
cd "$(dirname "$0")/.."

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2> /dev/null | sort -V | tail -n 1; }
if [ -z "$(pg_bin)" ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql > /dev/null
fi
bin=$(pg_bin)
server="dotnet server/bin/Release/net10.0/Tarsiel.Server.dll"
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

work=$(mktemp -d)
chmod 755 "$work"
# The cluster refuses to run as root: it runs as an unprivileged user then.
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
mkdir -p "$work/pg" "$work/sock"
[ "$(id -u)" -eq 0 ] && chown nobody "$work/pg" "$work/sock"
pg_port=$(free_port)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2> /dev/null || true; wait "$p" 2> /dev/null || true; done
  as_pg "$bin/pg_ctl" -D "$work/pg" -m immediate stop > /dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

as_pg "$bin/initdb" -D "$work/pg" -U tarsiel --auth=trust -E UTF8 > "$work/initdb.log"
as_pg "$bin/pg_ctl" -D "$work/pg" -l "$work/sock/postgres.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $work/sock -c fsync=off" start > /dev/null
as_pg "$bin/createdb" -h 127.0.0.1 -p "$pg_port" -U tarsiel tarsiel
admin="Host=127.0.0.1;Port=$pg_port;Username=tarsiel;Database=postgres"
conn="Host=127.0.0.1;Port=$pg_port;Username=tarsiel;Database=tarsiel"
echo "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$pg_port"

echo "-- the PostgreSQL test suite"
TARSIEL_TEST_POSTGRES="$admin" dotnet test tests/Server.Tests/Server.Tests.csproj -c Release --no-build \
  --filter "FullyQualifiedName~postgres" 2>&1 | tail -n 3

echo "-- two instances started together"
pa=$(free_port); pb=$(free_port)
for x in a b; do
  port=$pa; [ "$x" = b ] && port=$pb
  $server --urls "http://127.0.0.1:$port" --data "$work/$x" --Storage:Provider=postgres "--Storage:ConnectionString=$conn" \
    > "$work/$x.log" 2>&1 &
  pids+=($!)
done

python3 - "http://127.0.0.1:$pa" "http://127.0.0.1:$pb" "$work" "$conn" << 'PY'
import json, os, subprocess, sys, time, urllib.parse, urllib.request
a, b, work, conn = sys.argv[1:5]

def call(url, data=None, token=None):
    req = urllib.request.Request(url, data=urllib.parse.urlencode(data).encode() if data is not None else None)
    if token: req.add_header("Authorization", token)
    try:
        with urllib.request.urlopen(req, timeout=10) as r: return r.status, r.read().decode("utf-8", "replace")
    except urllib.error.HTTPError as e: return e.code, e.read().decode("utf-8", "replace")

def until(what, check, seconds=60):
    end = time.time() + seconds
    while time.time() < end:
        try:
            if check(): print("seen:", what); return
        except OSError: pass
        time.sleep(0.25)
    sys.exit(f"missing: {what}")

until("both instances ready", lambda: call(a + "/readyz")[0] == 200 and call(b + "/readyz")[0] == 200)

applied = []
for x in "ab":
    for line in open(os.path.join(work, x + ".log")):
        if "schema migration(s) applied" in line: applied.append(int(line.split("postgres, ")[1].split()[0]))
if sorted(applied)[0] != 0 or sorted(applied)[1] < 1:
    sys.exit(f"missing: the migrations applied by one instance only (applied: {applied})")
print("seen: the migrations applied once", applied)

status, body = call(a + "/api/login", {"user": "Rexy"})
token = json.loads(body)["data"]
status, body = call(b + "/api/profile", token=token)
if status != 200 or '\\"name\\":\\"Rexy\\"' not in body: sys.exit(f"missing: A's token accepted by B ({status} {body})")
print("seen: A's token accepted by B")

status, body = call(a + "/api/score", {"points": "4242"}, token)
if status != 200: sys.exit(f"missing: a score posted to A ({status} {body})")
until("A's score on B's leaderboard", lambda: '{"name":"Rexy","points":4242}' in call(b + "/api/leaderboard")[1])

subprocess.run(["dotnet", "server/bin/Release/net10.0/Tarsiel.Server.dll", "bundles", "add", "server/bundle-src/showcase", "showcase_extra",
                "--data", os.path.join(work, "a"), "--Storage:Provider=postgres", "--Storage:ConnectionString=" + conn], check=True, stdout=subprocess.DEVNULL)
until("the bundle list changed through A's verb served by B", lambda: '"name":"showcase_extra"' in call(b + "/bundles/config.json")[1])
status, _ = call(b + "/bundles/common/android/showcase_extra")
if status != 200: sys.exit(f"missing: the added bundle served by B ({status})")
PY
echo "-- PostgreSQL pair: all checks passed"
