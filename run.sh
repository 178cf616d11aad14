#!/usr/bin/env bash
# Runs the game: set-up, pack the sample game when it changed, build, start the development game server on
# loopback, open the window; the server stops when the game ends.
# Options go to the executable: --package DIR --data DIR --headless --frames N --screenshot PATH --fps N
# Environment: SUNACRE_GAME_PORT, the game server's port (default 7000; 0 takes any free port);
# SUNACRE_CONFIG_PORT, the configuration host's (default 8080; 0 takes any free port);
# SUNACRE_RES_PORT, the resource host's (default 8081; 0 takes any free port).
set -euo pipefail
# Stays in the caller's folder so that relative paths in the options mean what they say.
root="$(cd "$(dirname "$0")" && pwd)"
"$root/scripts/setup.sh" run

game_port="${SUNACRE_GAME_PORT:-7000}"
case "$game_port" in
  ''|*[!0-9]*) echo "run.sh: SUNACRE_GAME_PORT must be a port number from 1 to 65535 (0: any free one), not '$game_port'" >&2; exit 2 ;;
esac
if [ "$game_port" -gt 65535 ]; then
  echo "run.sh: SUNACRE_GAME_PORT must be a port number from 1 to 65535 (0: any free one), not '$game_port'" >&2; exit 2
fi

# The tools hold both the packer and the game server.
dotnet build "$root/src/Sunacre.Tools/Sunacre.Tools.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly\;NoSummary
sunacre=(dotnet "$root/src/Sunacre.Tools/bin/Release/net10.0/sunacre.dll")

# --- pack the sample game (sunacre pack) into out/ when its content or the packer changed ---
pack_inputs=$(cd "$root" && find game src/Sunacre.Tools src/Sunacre.Engine/Assets src/Sunacre.Engine/Bundles src/Sunacre.Framework/update \
  src/Sunacre.Framework/res src/Sunacre.Framework/lua -type f -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ ! -f "$root/out/package/Resources/version.txt" ] || [ "$(cat "$root/out/.pack-stamp" 2>/dev/null)" != "$pack_inputs" ]; then
  (cd "$root" && "${sunacre[@]}" pack --config game/pack.json --key game/dev-signing.key --out out)
  echo "$pack_inputs" > "$root/out/.pack-stamp"
fi
# The window uses the packed package folder unless one is given.
case " $* " in *" --package "*|*" --package="*) ;; *) set -- --package "$root/out/package" "$@" ;; esac
# --- end of pack step ---

dotnet build "$root/src/Sunacre.Desktop/Sunacre.Desktop.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly\;NoSummary
exe=(dotnet "$root/src/Sunacre.Desktop/bin/Release/net10.0/Sunacre.Desktop.dll")

headless=0
data=""
help=0
prev=""
for a in "$@"; do
  case "$prev" in --data) data="$a" ;; esac
  case "$a" in
    --headless) headless=1 ;;
    --data=*) data="${a#--data=}" ;;
    --help|-h) help=1 ;;
  esac
  prev="$a"
done
# A session from the checkout keeps its writable folder (and its log) in .data/ of the repository.
if [ -z "$data" ]; then
  data="$root/.data"
  exe+=(--data "$data")
fi

# --- the development game server (sunacre serve), its state in the writable folder ---
server_pid=""
server_up=0
config_url=""
res_url=""
res_port="${SUNACRE_RES_PORT:-8081}"
stop_server() {
  [ -n "$server_pid" ] || return 0
  kill -TERM "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
  server_pid=""
  echo "run.sh: game server stopped"
}
if [ $help -eq 0 ]; then
  mkdir -p "$data"
  server_log="$data/gameserver.log"
  fifo="$(mktemp -u "${TMPDIR:-/tmp}/sunacre-serve.XXXXXX")"
  mkfifo "$fifo"
  "${sunacre[@]}" serve --port "$game_port" --db "$data/gameserver.db" --config-dir "$root/out/config" \
    --sign-key-file "$root/game/dev-request.key" --pictures "$root/game/pictures" \
    --res-dir "$root/out/server" --res-port "$res_port" >"$fifo" 2>&1 &
  server_pid=$!
  trap stop_server EXIT
  trap 'exit 130' INT
  trap 'exit 143' TERM
  exec 3<"$fifo"
  rm -f "$fifo"
  : >"$server_log"
  # Bounded wait on the server's own lines: it says when it listens, or why it cannot.
  deadline=$((SECONDS + 30))
  while [ $SECONDS -lt $deadline ] && IFS= read -r -t $((deadline - SECONDS)) line <&3; do
    printf '%s\n' "$line" >>"$server_log"
    case "$line" in
      "configuration host listening on "*) config_url="${line#configuration host listening on }"; config_url="${config_url%%,*}" ;;
      "resource host listening on "*) res_url="${line#resource host listening on }"; res_url="${res_url%%/,*}" ;;
      "game server listening on "*)
        # The port it took (the one asked for, or a free one for 0).
        game_port="${line#game server listening on 127.0.0.1:}"
        game_port="${game_port%%,*}"
        server_up=1
        break ;;
      "cannot listen on "*) break ;;
    esac
  done
  if [ $server_up -eq 1 ]; then
    echo "run.sh: game server on 127.0.0.1:$game_port, state in $data/gameserver.db, log in $server_log"
    [ -z "$config_url" ] || echo "run.sh: configuration host on $config_url (docs/config-host.md)"
    # Keeps reading the server's lines into its log, so it never blocks on a full pipe.
    cat <&3 >>"$server_log" &
    exec 3<&-
  else
    exec 3<&-
    stop_server >/dev/null
    if grep -q "^cannot listen on " "$server_log"; then
      echo "run.sh: port $game_port is taken ($(grep -m1 '^cannot listen on ' "$server_log" | sed 's/^cannot listen on [^ ]* //')):" \
        "the game runs without the game server; set SUNACRE_GAME_PORT to another port to have one" >&2
    else
      echo "run.sh: the game server did not start within 30 s (see $server_log): the game runs without it" >&2
    fi
  fi
fi

# --- the hot update: the packed game published to the resource host (sunacre publish), announced by the
# configuration host; a new version whenever the game changed or the resource host moved ---
update_on=0
if [ -n "$config_url" ] && [ -n "$res_url" ]; then
  published="$root/out/config/published.json"
  if [ "$(cat "$root/out/.publish-stamp" 2>/dev/null)" != "$pack_inputs $res_url" ] || [ ! -f "$published" ]; then
    (cd "$root" && "${sunacre[@]}" publish --dev --config game/pack.json --key game/dev-signing.key --server out/server \
      --published "$published" --res-url "$res_url") && echo "$pack_inputs $res_url" > "$root/out/.publish-stamp"
  fi
  [ -f "$published" ] && update_on=1 && echo "run.sh: resource host on $res_url, the update screen checks $config_url (docs/resource-hosting.md)"
fi

# The start scene and the settings text are package files of their own, beside the packed bundles; they name
# the game server of this session, or none when it did not start.
if [ $server_up -eq 1 ]; then
  game_url="s#\"tcp://127\.0\.0\.1:[0-9]*\"#\"tcp://127.0.0.1:$game_port\"#g"
else
  game_url='s#, *"tcp://[^"]*"##g'
fi
# The configuration host's URL replaces the default one, when it started.
config_sed='s#http://127\.0\.0\.1:8080#&#g'
[ -n "$config_url" ] && config_sed="s#http://127\.0\.0\.1:8080#$config_url#g"
# With a resource host and a configuration host every start runs the update; without, the screen passes at once.
update_sed='s#"isUpdate": false#&#'
[ $update_on -eq 1 ] && update_sed='s#"isUpdate": false#"isUpdate": true#'
sed -e "$game_url" -e "$config_sed" -e "$update_sed" "$root/game/StartScene.json" >"$root/out/package/Resources/StartScene.json"
sed -e "$game_url" -e "$config_sed" "$root/game/GameConfig.txt" >"$root/out/package/GameConfig.txt"

# The game runs as a child (not exec), so the EXIT trap stops the server after it. Ctrl+C and a TERM of this
# script reach it as TERM, on which it ends its session cleanly.
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  # No display on this machine: draw into a virtual one so the window still runs.
  run=(xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@")
else
  run=("${exe[@]}" "$@")
fi
"${run[@]}" &
game_pid=$!
trap 'kill -TERM "$game_pid" 2>/dev/null || true' INT TERM
while :; do
  rc=0
  wait "$game_pid" || rc=$?
  kill -0 "$game_pid" 2>/dev/null || break
done
exit $rc
