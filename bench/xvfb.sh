# Sourced by the bench scripts: start_xvfb starts Xvfb on the first free display from :90 at 540x960, sets
# xvfb_pid and exports DISPLAY; it exits the script when no display is free.
start_xvfb() {
  local d
  for d in $(seq 90 140); do
    [ -e "/tmp/.X$d-lock" ] && continue
    Xvfb ":$d" -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
    sleep 1
    if kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$d"; return 0; fi
    xvfb_pid=
  done
  echo "no free X display for Xvfb" >&2
  exit 1
}
