#!/bin/bash
# rel.sh NAME [DX DY] : optional last drag, release (throw), screenshot a moment later
D=${D:-:101}
[ -n "$2" ] && "$(dirname "$0")/drag.sh" $2 $3
DISPLAY=$D xdotool mouseup 1
sleep ${WAIT:-0.3}
"$(dirname "$0")/shot.sh" $1
