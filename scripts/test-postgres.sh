#!/usr/bin/env bash
# Source this file, then `start_test_postgres`: installs PostgreSQL from Debian's packages when
# missing (as root), starts a throw-away cluster in a temporary folder on a free loopback port
# and exports PARKINGGAME_TEST_PG for the store tests. `stop_test_postgres` stops and removes it.
# An already set PARKINGGAME_TEST_PG is used as it is. The tests' cluster runs with fsync off;
# PARKINGGAME_PG_FSYNC=on starts one that syncs its commits, for the durability figures of the benchmarks.

pg_bin_dir() {
  local dir
  dir=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$dir" ] && [ -x "$dir/initdb" ] && echo "$dir"
}

start_test_postgres() {
  if [ -n "${PARKINGGAME_TEST_PG:-}" ]; then
    echo "PostgreSQL for the store tests: using the given PARKINGGAME_TEST_PG"
    return 0
  fi
  local bin
  bin=$(pg_bin_dir || true)
  if [ -z "$bin" ]; then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "PostgreSQL for the store tests: installing it from Debian's packages"
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq
      apt-get install -y -qq --no-install-recommends postgresql >/dev/null
      bin=$(pg_bin_dir || true)
    fi
  fi
  if [ -z "$bin" ]; then
    echo "PostgreSQL for the store tests: not installed and cannot be installed here" >&2
    return 1
  fi

  TEST_PG_DIR=$(mktemp -d /tmp/parkinggame-pg.XXXXXX)
  local run=()
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres: "$TEST_PG_DIR"
    run=(runuser -u postgres --)
  fi
  local port=54329
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done

  "${run[@]}" "$bin/initdb" -D "$TEST_PG_DIR/data" -U postgres --auth=trust -E UTF8 --no-locale >"$TEST_PG_DIR/initdb.log" 2>&1 \
    || { cat "$TEST_PG_DIR/initdb.log" >&2; return 1; }
  "${run[@]}" "$bin/pg_ctl" -D "$TEST_PG_DIR/data" -l "$TEST_PG_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $TEST_PG_DIR -c fsync=${PARKINGGAME_PG_FSYNC:-off} -c max_connections=200" start >/dev/null \
    || { cat "$TEST_PG_DIR/server.log" >&2; return 1; }
  TEST_PG_BIN=$bin
  "${run[@]}" "$bin/psql" -h 127.0.0.1 -p "$port" -U postgres -q -c "CREATE DATABASE parkinggame_test" >/dev/null
  export PARKINGGAME_TEST_PG="Host=127.0.0.1;Port=$port;Username=postgres;Database=parkinggame_test"
  echo "PostgreSQL for the store tests: throw-away cluster on 127.0.0.1:$port"
}

stop_test_postgres() {
  [ -n "${TEST_PG_DIR:-}" ] || return 0
  local run=()
  [ "$(id -u)" -eq 0 ] && run=(runuser -u postgres --)
  "${run[@]}" "$TEST_PG_BIN/pg_ctl" -D "$TEST_PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$TEST_PG_DIR"
  unset TEST_PG_DIR
}
