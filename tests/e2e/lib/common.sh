# Shared by the end-to-end scripts: sourced, not run. Sets $app and $check_tool (built when missing),
# and gives pass/fail counters and a window runner that retries once when the virtual X server loses the
# race for a display number.
#   name=steering; source "$(dirname "$0")/lib/common.sh"
cd "$(dirname "${BASH_SOURCE[0]}")/../../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
check_tool="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
[ -f "$check_tool" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
fails=0
pass() { echo "${name:-e2e} e2e: pass $*"; }
fail() { echo "${name:-e2e} e2e: FAIL $*" >&2; fails=$((fails + 1)); }

# window LOG ARGS...: the game in a 1280x720 window under a virtual X server, its output in LOG
window() {
  local log=$1 try
  shift
  for try in 1 2; do
    xvfb-run -a -s "-screen 0 ${WINDOW_SIZE:-1280x720}x24" dotnet "$app" "$@" >"$log" 2>&1 && return 0
    grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$log" || return 1
    sleep 1
  done
  return 1
}

# finish: the closing line and the exit status from the failures counted
finish() {
  if [ "$fails" -eq 0 ]; then echo "${name:-e2e} e2e: all passed"; else echo "${name:-e2e} e2e: $fails failed" >&2; fi
  [ "$fails" -eq 0 ]
}
