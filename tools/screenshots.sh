#!/usr/bin/env bash
# Writes a screenshot of every scene, panel and table state of both stacks, in Mongolian and in
# English: OUT/mn/NAME.png and OUT/en/NAME.png (default OUT: ./screenshots).
#   tools/screenshots.sh [OUT] [mn|en ...]
# Each language runs on its own temporary data and settings folders (a guest account is registered
# the first time a panel needs one), so the player's own data is never touched. Without a display
# it runs under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-screenshots}"
shift || true
languages=("$@")
[ ${#languages[@]} -eq 0 ] && languages=(mn en)

dotnet build src/Tavren.App -c Debug -v quiet -nologo >/dev/null
app=(dotnet "$PWD/src/Tavren.App/bin/Debug/net10.0/Tavren.dll")
run=()
[ -z "${DISPLAY:-}" ] && run=(xvfb-run -a)

shots=(
  # name | arguments
  "login|"
  "login-message|--open message"
  "register|--open register"
  "lobby|--open lobby"
  "rooms|--open rooms"
  "popup|--open popup"
  "tournament|--open tournament"
  "standings|--open standings"
  "profile|--open profile"
  "history|--open history"
  "moves|--open moves"
  "transactions|--open transactions"
  "withdraw|--open withdraw"
  "deposit|--open deposit"
  "shop|--open shop"
  "rules|--open rules"
  "big2-turn|--scene Game --demo-table turn"
  "big2-selected|--scene Game --demo-table selected"
  "big2-played|--scene Game --demo-table played"
  "big2-countdown|--scene Game --demo-table countdown"
  "big2-win|--scene Game --demo-table win"
  "big2-lose|--scene Game --demo-table lose"
  "big2-kick|--scene Game --demo-table kick"
  "big2-message|--scene Game --demo-table message"
  "big2-deal|--scene Game --demo-table deal"
  "big2-tournament|--scene Game --demo-table tournament"
  "big2-cover|--scene Game --demo-table cover"
  "big2-names|--scene Game --demo-table names"
  "muushig-play|--scene GameMus --demo-table"
  "muushig-ask|--scene GameMus --demo-table ask"
  "tcp-login|--stack tcp"
  "tcp-register|--stack tcp --open register"
  "tcp-lobby|--stack tcp --open lobby"
  "tcp-profile|--stack tcp --open profile"
  "tcp-rooms|--stack tcp --open rooms"
  "poker13-play|--stack tcp --scene Game --demo-table"
  "poker13-waiting|--stack tcp --scene Game --demo-table waiting"
  "poker13-win|--stack tcp --scene Game --demo-table win"
)

for lang in "${languages[@]}"; do
  home="$(mktemp -d)"
  mkdir -p "$out/$lang"
  for shot in "${shots[@]}"; do
    name="${shot%%|*}"
    read -r -a args <<<"${shot#*|}"
    frames=90
    # the panels reached through the service wait for its replies
    [[ " ${args[*]} " == *" --open "* ]] && frames=400
    if XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" HOME="$home" \
      "${run[@]}" "${app[@]}" --lang "$lang" --mute "${args[@]}" --frames "$frames" --screenshot "$out/$lang/$name.png" >"$home/$name.log" 2>&1; then
      echo "$lang/$name.png"
    else
      echo "$lang/$name.png FAILED (see $home/$name.log)" >&2
    fi
  done
done
