#!/usr/bin/env bash
# Starts a throw-away cluster on this machine: a PostgreSQL and a Redis on free loopback ports with their data
# in a temporary directory, and N server processes (default 3) that share the database, the Redis membership,
# one token signing key and one certificate authority for the silos' mutual TLS. Prints each process's ports
# and stops everything (and removes the directory) on Ctrl-C.
#
#   tools/cluster.sh [N] [-- extra server settings, e.g. --betting-seconds 5]
set -euo pipefail
cd "$(dirname "$0")/.."

count=3
if [ $# -gt 0 ] && [ "$1" != "--" ]; then count=$1; shift; fi
[ $# -gt 0 ] && [ "$1" = "--" ] && shift
case "$count" in ''|*[!0-9]*) echo "usage: tools/cluster.sh [N] [-- server settings]" >&2; exit 2;; esac
[ "$count" -ge 1 ] || { echo "N must be at least 1" >&2; exit 2; }

need=()
compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null || need+=(postgresql)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)

dir=$(mktemp -d /tmp/roulette-cluster.XXXXXX)
servers=()
redis_pid=
# Servers first (they leave the membership in Redis as they stop; any still up after 15 s is killed), then
# Redis, then PostgreSQL.
stop() {
  trap - INT TERM EXIT
  echo "stopping"
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done
  for _ in $(seq 150); do
    alive=0
    for pid in "${servers[@]}"; do kill -0 "$pid" 2>/dev/null && alive=1; done
    [ "$alive" -eq 0 ] && break
    sleep 0.1
  done
  for pid in "${servers[@]}"; do kill -9 "$pid" 2>/dev/null || true; done
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null && wait "$redis_pid" 2>/dev/null || true
  as_pg "$pgbin/pg_ctl" -D "$dir/pg" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap stop INT TERM EXIT

# PostgreSQL refuses to run as root: as root its tools run as the "postgres" user the package creates.
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

taken=()
# Sets REPLY to a port that nothing listens on and that this script has not handed out yet.
free_port() {
  while :; do
    REPLY=$((20000 + RANDOM % 12000))
    [[ " ${taken[*]} " == *" $REPLY "* ]] && continue
    (exec 3<>"/dev/tcp/127.0.0.1/$REPLY") 2>/dev/null && continue
    taken+=("$REPLY"); return
  done
}

free_port; pg_port=$REPLY
free_port; redis_port=$REPLY

[ "$(id -u)" -eq 0 ] && chown postgres "$dir"
as_pg "$pgbin/initdb" -D "$dir/pg" -U postgres --auth=trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1
cat tools/postgres-commit.conf >>"$dir/pg/postgresql.conf"
as_pg "$pgbin/pg_ctl" -D "$dir/pg" -w -t 30 -l "$dir/pg.log" \
  -o "-p $pg_port -k $dir -c listen_addresses=127.0.0.1" start >/dev/null
as_pg "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres roulette
database="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=roulette"

redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no --dir "$dir" \
  --logfile "$dir/redis.log" --daemonize no &
redis_pid=$!
for _ in $(seq 50); do (exec 3<>"/dev/tcp/127.0.0.1/$redis_port") 2>/dev/null && break; sleep 0.1; done

# One authority signs every silo's certificate; a silo accepts only peers that chain to it.
openssl req -x509 -newkey rsa:2048 -nodes -days 2 -subj "/CN=roulette cluster" \
  -keyout "$dir/ca.key" -out "$dir/ca.pem" 2>/dev/null
# Tokens signed by one process are checked by the others: all share one key.
key=$(openssl rand -base64 64 | tr -d '\n')

dotnet build src/Roulette.Server -c Release -nologo -v q >"$dir/build.log" 2>&1 || { cat "$dir/build.log"; exit 1; }
server=src/Roulette.Server/bin/Release/net10.0/Roulette.Server.dll

echo "PostgreSQL: $database"
echo "Redis:      redis://127.0.0.1:$redis_port"
for i in $(seq "$count"); do
  data="$dir/server$i"
  mkdir -p "$data"; chmod 700 "$data"
  printf '%s' "$key" >"$data/token-signing.key"; chmod 600 "$data/token-signing.key"
  openssl req -newkey rsa:2048 -nodes -subj "/CN=silo$i" -keyout "$data/silo.key" -out "$data/silo.csr" 2>/dev/null
  openssl x509 -req -in "$data/silo.csr" -CA "$dir/ca.pem" -CAkey "$dir/ca.key" -CAcreateserial -days 2 \
    -out "$data/silo.crt" 2>/dev/null
  cat "$data/silo.crt" "$data/silo.key" >"$data/silo.pem"
  free_port; port=$REPLY
  free_port; silo=$REPLY
  dotnet "$server" --port "$port" --silo-port "$silo" --data-dir "$data" --database "$database" \
    --clustering "redis://127.0.0.1:$redis_port" --cluster-id "local-cluster" \
    --silo-certificate "$data/silo.pem" --silo-certificate-authority "$dir/ca.pem" "$@" \
    > >(sed -u "s/^/[server$i] /") 2>&1 &
  servers+=($!)
  echo "server$i:    http://127.0.0.1:$port (silo port $silo, data $data)"
done
echo "Ctrl-C stops the cluster."
wait
