#!/bin/bash
# press.sh NAME X Y [DX DY] : press the left button at X,Y, drag by DX,DY in small steps, screenshot
D=${D:-:101}; N=$1; X=$2; Y=$3; DX=${4:-0}; DY=${5:-0}
DISPLAY=$D xdotool mousemove $X $Y mousedown 1
"$(dirname "$0")/drag.sh" $DX $DY
"$(dirname "$0")/shot.sh" $N
