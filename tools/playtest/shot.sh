#!/bin/bash
# shot.sh NAME : screenshot of the play display into ${SHOTS:-/tmp/helper-play2}/NAME.png
D=${D:-:101}
DISPLAY=$D import -window root ${SHOTS:-/tmp/helper-play2}/$1.png
echo "$(date -u +%T) ${SHOTS:-/tmp/helper-play2}/$1.png"
