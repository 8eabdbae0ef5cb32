#!/bin/bash
# drag.sh DX DY : move the pointer by DX,DY in steps of at most 10 px
D=${D:-:101}; DX=$1; DY=$2
steps=$(( (${DX#-} > ${DY#-} ? ${DX#-} : ${DY#-}) / 10 + 1 ))
for i in $(seq 1 $steps); do
  sx=$(( DX * i / steps - DX * (i-1) / steps )); sy=$(( DY * i / steps - DY * (i-1) / steps ))
  DISPLAY=$D xdotool mousemove_relative -- $sx $sy; sleep 0.01
done
