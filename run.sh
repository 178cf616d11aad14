#!/usr/bin/env bash
# Runs the sample game: set-up, build, start the development servers on loopback, then `sunacre run game`
# (packs what changed, lays out the package, opens the window). Ctrl+C or a TERM stops the game, the virtual
# display and every server this script started.
# Environment: SUNACRE_GAME_PORT, the game server's port (default 7000; 0 takes any free port);
# SUNACRE_CONFIG_PORT, the configuration host's (default 8080; 0 takes any free port);
# SUNACRE_RES_PORT, the resource host's (default 8081; 0 takes any free port).
set -euo pipefail
# Stays in the caller's folder so that relative paths in the options mean what they say.
root="$(cd "$(dirname "$0")" && pwd)"

usage() {
  cat <<'EOF'
usage: ./run.sh [options]   runs the sample game (game/) with the development servers
  --package DIR      run a package packed elsewhere instead of packing game/
  --data DIR         writable folder: settings, log, the game server's state (default: .data/)
  --headless         no window
  --frames N         quit after N frames; exit 1 when a script error happened
  --screenshot PATH  write a PNG of the last frame
  --fps N            target frame rate
  --file-mode        scripts and resources from game/ instead of the packed bundles
  --watch            with --file-mode: restart the scripts when a script file changes
  --debug            C# frames in the error overlay and the console
environment: SUNACRE_GAME_PORT (default 7000), SUNACRE_CONFIG_PORT (default 8080), SUNACRE_RES_PORT (default 8081);
0 = any free port
Without a DISPLAY the window opens in a virtual display (Xvfb).
EOF
}
for a in "$@"; do
  case "$a" in --help|-h) usage; exit 0 ;; esac
done

"$root/scripts/setup.sh" run

game_port="${SUNACRE_GAME_PORT:-7000}"
case "$game_port" in
  ''|*[!0-9]*) echo "run.sh: SUNACRE_GAME_PORT must be a port number from 1 to 65535 (0: any free one), not '$game_port'" >&2; exit 2 ;;
esac
if [ "$game_port" -gt 65535 ]; then
  echo "run.sh: SUNACRE_GAME_PORT must be a port number from 1 to 65535 (0: any free one), not '$game_port'" >&2; exit 2
fi

# The tools hold the packer, the servers and the window. Published ReadyToRun (precompiled), the game reaches its
# first frame about a quarter sooner than from a plain build; a publish with nothing changed costs what a build does.
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet publish "$root/src/Sunacre.Tools/Sunacre.Tools.csproj" -c Release -r "$rid" --self-contained false \
  -p:PublishReadyToRun=true -o "$root/out/tools" --nologo -v quiet -clp:ErrorsOnly\;NoSummary
sunacre=(dotnet "$root/out/tools/sunacre.dll")

headless=0
data=""
package=0
prev=""
for a in "$@"; do
  case "$prev" in --data) data="$a" ;; esac
  case "$a" in
    --headless) headless=1 ;;
    --data=*) data="${a#--data=}" ;;
    --package|--package=*) package=1 ;;
  esac
  prev="$a"
done
# A session from the checkout keeps its writable folder (and its log) in .data/ of the repository.
extra=()
if [ -z "$data" ]; then
  data="$root/.data"
  extra+=(--data "$data")
fi
mkdir -p "$data"

# --- what this script started, stopped in reverse order when it ends (normally, by Ctrl+C or by TERM) ---
started_pids=()
started_names=()
started() { started_pids+=("$1"); started_names+=("$2"); }
stop_all() {
  local i
  for ((i = ${#started_pids[@]} - 1; i >= 0; i--)); do
    local pid="${started_pids[$i]}"
    kill -0 "$pid" 2>/dev/null || continue
    kill -TERM "$pid" 2>/dev/null || true
    # Bounded: a child that ignores TERM gets KILL after 10 s.
    local n=0
    while kill -0 "$pid" 2>/dev/null && [ $n -lt 100 ]; do sleep 0.1; n=$((n + 1)); done
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    [ -z "${started_names[$i]}" ] || echo "run.sh: ${started_names[$i]} stopped"
  done
  started_pids=()
}
trap stop_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# Waits (at most 30 s) on a server's own lines for the one that says it listens, left in $ready_line; the
# server's output stays open on fd 3 for drain.
# $1: fifo the server writes to; $2: its log; $3: text of the ready line; $4: text of a refusal.
ready_line=""
wait_ready() {
  local fifo="$1" log="$2" ready="$3" refused="$4" line deadline=$((SECONDS + 30))
  exec 3<"$fifo"
  rm -f "$fifo"
  while [ $SECONDS -lt $deadline ] && IFS= read -r -t $((deadline - SECONDS)) line <&3; do
    printf '%s\n' "$line" >>"$log"
    case "$line" in
      *"$ready"*) ready_line="$line"; return 0 ;;
      *"$refused"*) return 1 ;;
    esac
  done
  return 1
}

# Keeps copying a server's lines into its log after it is up, so it never blocks on a full pipe.
drain() { cat <&3 >>"$1" & started $! ""; exec 3<&-; }

# --- the development game server (sunacre serve), its state in the writable folder ---
game_server=none
config_host=""
res_host=""
start_game_server() {
  local log="$data/gameserver.log" fifo
  fifo="$(mktemp -u "${TMPDIR:-/tmp}/sunacre-serve.XXXXXX")"
  mkfifo "$fifo"
  : >"$log"
  "${sunacre[@]}" serve --port "$game_port" --db "$data/gameserver.db" --config-dir "$root/out/config" \
    --sign-key-file "$root/game/dev-request.key" --pictures "$root/game/pictures" \
    --res-dir "$root/out/server" --res-port "${SUNACRE_RES_PORT:-8081}" >"$fifo" 2>&1 &
  started $! "game server"
  if wait_ready "$fifo" "$log" "game server listening on " "cannot listen on "; then
    # The port it took (the one asked for, or a free one for 0).
    game_port="${ready_line#*game server listening on 127.0.0.1:}"
    game_port="${game_port%%,*}"
    game_server="tcp://127.0.0.1:$game_port"
    # The configuration host says where it listens before the game server does.
    config_host="$(sed -n 's/^.*configuration host listening on \(http:[^,]*\).*$/\1/p' "$log" | head -1)"
    # And the resource host, which serves what the run publishes (docs/resource-hosting.md).
    res_host="$(sed -n 's/^.*resource host listening on \(http:[^,]*\)\/,.*$/\1/p' "$log" | head -1)"
    drain "$log" "game server"
    echo "run.sh: game server on 127.0.0.1:$game_port, state in $data/gameserver.db, log in $log"
    [ -z "$config_host" ] || echo "run.sh: configuration host on $config_host (docs/config-host.md)"
    [ -z "$res_host" ] || echo "run.sh: resource host on $res_host, serving $root/out/server (docs/resource-hosting.md)"
  else
    exec 3<&-
    stop_all >/dev/null
    if grep -q "cannot listen on " "$log"; then
      echo "run.sh: port $game_port is taken ($(grep -m1 'cannot listen on ' "$log" | sed 's/^.*cannot listen on [^ ]* //')):" \
        "the game runs without the game server; set SUNACRE_GAME_PORT to another port to have one" >&2
    else
      echo "run.sh: the game server did not start within 30 s (see $log): the game runs without it" >&2
    fi
  fi
}
start_game_server

# --- a virtual display when this machine has none ---
start_display() {
  local fifo
  fifo="$(mktemp -u "${TMPDIR:-/tmp}/sunacre-xvfb.XXXXXX")"
  mkfifo "$fifo"
  # Xvfb picks a free display and writes its number when it is ready to take clients.
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  started $! "virtual display"
  local number=""
  exec 4<"$fifo"
  rm -f "$fifo"
  IFS= read -r -t 30 number <&4 || true
  exec 4<&-
  if [ -z "$number" ]; then
    echo "run.sh: the virtual display (Xvfb) did not start within 30 s" >&2
    exit 1
  fi
  export DISPLAY=":$number"
}
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then start_display; fi

# The game runs as a child (not exec), so the traps stop everything after it. Ctrl+C and a TERM of this
# script reach it as TERM, on which it ends its session cleanly.
if [ $package -eq 1 ]; then
  run=("${sunacre[@]}" run --game-server "$game_server" ${config_host:+--config-host "$config_host"} "${extra[@]}" "$@")
else
  run=("${sunacre[@]}" run "$root/game" --out "$root/out" --key "$root/game/dev-signing.key" --game-server "$game_server" ${config_host:+--config-host "$config_host"}
    ${config_host:+${res_host:+--resource-host "$res_host"}} "${extra[@]}" "$@")
fi
"${run[@]}" &
game_pid=$!
signalled=0
trap 'signalled=130; kill -TERM "$game_pid" 2>/dev/null || true' INT
trap 'signalled=143; kill -TERM "$game_pid" 2>/dev/null || true' TERM
while :; do
  rc=0
  wait "$game_pid" || rc=$?
  kill -0 "$game_pid" 2>/dev/null || break
done
trap 'exit 130' INT
trap 'exit 143' TERM
# Stopped by a signal: the exit code says which, as a shell's does.
[ $signalled -eq 0 ] || rc=$signalled
exit $rc
