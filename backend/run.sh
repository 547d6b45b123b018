#!/usr/bin/env bash
# Starts, stops and reports the game's backend on this machine: PostgreSQL and Parse Server, both on
# 127.0.0.1 only.
#
#   bash backend/run.sh up [--demo]   install what is missing, start, seed; prints the client's settings
#   bash backend/run.sh down          stop both by their process ids
#   bash backend/run.sh status        what runs, and whether the server answers
#
# Several copies can run side by side: each needs its own BACKEND_STATE_DIR, BACKEND_PORT and
# BACKEND_DB_PORT. Keys come from the environment (PARSE_APP_ID, PARSE_REST_API_KEY,
# PARSE_MASTER_KEY, BACKEND_DB_PASSWORD), with development defaults.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
state=${BACKEND_STATE_DIR:-$here/.run}
port=${BACKEND_PORT:-1337}
db_port=${BACKEND_DB_PORT:-55432}
db_password=${BACKEND_DB_PASSWORD:-vellacord-dev}
app_id=${PARSE_APP_ID:-vellacord}
rest_key=${PARSE_REST_API_KEY:-vellacord-client-dev}
master_key=${PARSE_MASTER_KEY:-vellacord-master-dev}
pg_bin=${BACKEND_PG_BIN:-/usr/lib/postgresql/15/bin}

# The postgres user must reach its folders: under a home folder only root can enter, they move to
# a folder of their own under /var/tmp, named after the state folder. Whether the postgres user can
# enter may change between calls (the state folder's parent may not exist yet at the first `up`),
# so `up` records the choice in the state folder and every later call reads it from there.
db_home_file="$state/db-home"
spare_db_home="/var/tmp/vellacord-db-$(printf '%s' "$state" | sha1sum | cut -c1-12)"
recorded_db_home() {
    local recorded
    [[ -f $db_home_file ]] || return 1
    recorded=$(head -1 "$db_home_file")
    # Only the two folders this state folder can have: the record cannot point anywhere else.
    [[ $recorded == "$state" || $recorded == "$spare_db_home" ]] || return 1
    printf '%s' "$recorded"
}
if ! db_home=$(recorded_db_home); then
    db_home=$state
    if [[ $(id -u) -eq 0 ]] && ! runuser -u postgres -- test -x "$(dirname "$state")" 2>/dev/null; then db_home=$spare_db_home; fi
fi
pgdata="$db_home/pgdata"
sockets="$db_home/sockets"
server_pid_file="$state/server.pid"
server_log="$state/server.log"
db_log="$state/postgres.log"
db_uri="postgres://vellacord:$db_password@127.0.0.1:$db_port/vellacord"
server_url="http://127.0.0.1:$port/parse"

say() { echo "backend: $*" >&2; }
die() {
    say "$*"
    exit 1
}

as_root() {
    if [[ $(id -u) -eq 0 ]]; then "$@"; else sudo "$@"; fi
}

# initdb and postgres refuse to run as root: as root they run as the postgres user.
as_db_owner() {
    if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

install_missing() {
    if [[ ! -x "$pg_bin/initdb" || ! -x "$pg_bin/postgres" ]]; then
        say "installing PostgreSQL 15"
        as_root apt-get update -qq
        DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq --no-install-recommends postgresql-15 >/dev/null
    fi
    if ! command -v curl >/dev/null; then
        say "installing curl"
        as_root apt-get update -qq
        DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq --no-install-recommends curl >/dev/null
    fi
    command -v node >/dev/null || die "Node.js is needed (Debian: apt-get install nodejs npm)"
    if [[ ! -f "$here/node_modules/.package-lock.json" || "$here/package-lock.json" -nt "$here/node_modules/.package-lock.json" ]]; then
        say "installing the server's packages (npm ci)"
        (cd "$here" && npm ci --no-audit --no-fund --loglevel=error >&2)
    fi
}

alive() { [[ -n ${1:-} ]] && kill -0 "$1" 2>/dev/null; }
# A pid file left by a crash may name a process that has since ended and whose number now belongs
# to another program: a pid counts only while its command line is still ours.
runs() {
    local pid=$1 pattern=$2
    [[ $pid =~ ^[0-9]+$ ]] && alive "$pid" && tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | grep -qF -- "$pattern"
}
db_pid_in() { [[ -f "$1/postmaster.pid" ]] && head -1 "$1/postmaster.pid" || true; }
db_pid() { db_pid_in "$pgdata"; }
server_pid() { [[ -f "$server_pid_file" ]] && head -1 "$server_pid_file" || true; }
db_runs() { runs "$(db_pid_in "${1:-$pgdata}")" "${1:-$pgdata}"; }
server_runs() { runs "$(server_pid)" "server.js"; }

start_db() {
    mkdir -p "$state" "$sockets" "$(dirname "$pgdata")"
    # Recorded before anything starts, so a `down` after a failed `up` still finds the database.
    printf '%s\n' "$db_home" >"$db_home_file"
    if [[ $(id -u) -eq 0 ]]; then chown postgres: "$state" "$sockets" "$(dirname "$pgdata")"; fi
    chmod 700 "$state" "$sockets" "$(dirname "$pgdata")"
    if [[ ! -f "$pgdata/PG_VERSION" ]]; then
        say "creating the database cluster in $pgdata"
        local pwfile="$(dirname "$pgdata")/.pw"
        (umask 077 && printf '%s\n' "$db_password" >"$pwfile")
        [[ $(id -u) -eq 0 ]] && chown postgres: "$pwfile"
        as_db_owner "$pg_bin/initdb" -D "$pgdata" -U postgres --auth-local=peer --auth-host=scram-sha-256 \
            --pwfile="$pwfile" -E UTF8 --locale=C.UTF-8 >"$state/initdb.log" 2>&1 ||
            { rm -f "$pwfile"; cat "$state/initdb.log" >&2; die "initdb failed"; }
        rm -f "$pwfile"
    fi
    if db_runs; then
        say "PostgreSQL already runs (pid $(db_pid))"
    else
        rm -f "$pgdata/postmaster.pid"
        : >"$db_log"
        [[ $(id -u) -eq 0 ]] && chown postgres: "$db_log"
        as_db_owner "$pg_bin/postgres" -D "$pgdata" -p "$db_port" -k "$sockets" -c listen_addresses=127.0.0.1 \
            -c logging_collector=off -c max_connections=200 >>"$db_log" 2>&1 &
        for _ in $(seq 1 100); do
            as_db_owner "$pg_bin/pg_isready" -q -h "$sockets" -p "$db_port" && break
            sleep 0.2
        done
        as_db_owner "$pg_bin/pg_isready" -q -h "$sockets" -p "$db_port" || { tail -20 "$db_log" >&2; die "PostgreSQL did not start"; }
    fi
    # The app's own role and database, made once; the password is passed as a variable, not spliced in.
    as_db_owner psql -q -h "$sockets" -p "$db_port" -U postgres -d postgres -v ON_ERROR_STOP=1 -v pw="$db_password" >/dev/null <<'SQL'
SELECT format('CREATE ROLE vellacord LOGIN PASSWORD %L', :'pw') WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'vellacord') \gexec
SELECT format('ALTER ROLE vellacord PASSWORD %L', :'pw') \gexec
SELECT 'CREATE DATABASE vellacord OWNER vellacord' WHERE NOT EXISTS (SELECT FROM pg_database WHERE datname = 'vellacord') \gexec
SQL
}

start_server() {
    if server_runs; then
        say "the server already runs (pid $(server_pid))"
    else
        (
            cd "$here"
            export PARSE_APP_ID="$app_id" PARSE_REST_API_KEY="$rest_key" PARSE_MASTER_KEY="$master_key"
            export PARSE_DATABASE_URI="$db_uri" BACKEND_PORT="$port" BACKEND_HOST=127.0.0.1
            exec node server.js >"$server_log" 2>&1
        ) &
        echo $! >"$server_pid_file"
    fi
    for _ in $(seq 1 150); do
        alive "$(server_pid)" || { tail -30 "$server_log" >&2; die "the server stopped while starting (log: $server_log)"; }
        curl -fsS "http://127.0.0.1:$port/ready" >/dev/null 2>&1 && return 0
        sleep 0.2
    done
    tail -30 "$server_log" >&2
    die "the server did not get ready on port $port (log: $server_log)"
}

seed() {
    (
        cd "$here"
        export PARSE_APP_ID="$app_id" PARSE_REST_API_KEY="$rest_key" PARSE_MASTER_KEY="$master_key"
        export PARSE_DATABASE_URI="$db_uri" BACKEND_PORT="$port"
        node seed.js "$@"
    )
}

stop_pid() {
    local pid=$1 signal=$2 what=$3
    alive "$pid" || return 0
    kill "-$signal" "$pid" 2>/dev/null || true
    for _ in $(seq 1 100); do
        alive "$pid" || { say "stopped $what (pid $pid)"; return 0; }
        sleep 0.1
    done
    say "$what (pid $pid) did not stop; killing it"
    kill -KILL "$pid" 2>/dev/null || true
}

case ${1:-} in
up)
    demo=()
    [[ ${2:-} == --demo ]] && demo=(--demo)
    install_missing
    start_db
    start_server
    seed "${demo[@]}"
    # What a test or an operator on this machine needs beyond the client's values; owner-only.
    (umask 077 && printf 'PARSE_DATABASE_URI=%s\n' "$db_uri" >"$state/backend.env")
    echo "PARSE_SERVER_URL=$server_url"
    echo "PARSE_APP_ID=$app_id"
    echo "PARSE_REST_API_KEY=$rest_key"
    ;;
down)
    if server_runs; then stop_pid "$(server_pid)" TERM "the server"; fi
    rm -f "$server_pid_file"
    # SIGINT is PostgreSQL's fast shutdown. Both folders a database of this state folder can live
    # in are looked at, so one started before the choice was recorded is stopped too.
    for home in "$state" "$spare_db_home"; do
        if db_runs "$home/pgdata"; then stop_pid "$(db_pid_in "$home/pgdata")" INT "PostgreSQL"; fi
    done
    ;;
status)
    code=0
    if db_runs; then echo "postgres: running (pid $(db_pid), port $db_port)"; else echo "postgres: stopped"; code=3; fi
    if server_runs; then
        if curl -fsS "http://127.0.0.1:$port/ready" >/dev/null 2>&1; then
            echo "server: running (pid $(server_pid)) at $server_url"
        else
            echo "server: running (pid $(server_pid)) but not answering on port $port"
            code=3
        fi
    else
        echo "server: stopped"
        code=3
    fi
    exit $code
    ;;
*)
    echo "usage: bash backend/run.sh up [--demo] | down | status" >&2
    exit 2
    ;;
esac
