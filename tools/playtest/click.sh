#!/bin/bash
# click.sh NAME X Y : click at X,Y, screenshot
D=${D:-:101}
DISPLAY=$D xdotool mousemove $2 $3 click 1
sleep ${WAIT:-0.3}
"$(dirname "$0")/shot.sh" $1
