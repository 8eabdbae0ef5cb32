#!/bin/bash
# adj.sh NAME DX DY : keep holding, drag by DX,DY, screenshot
"$(dirname "$0")/drag.sh" $2 $3
"$(dirname "$0")/shot.sh" $1
