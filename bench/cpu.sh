#!/bin/bash
# CPU seconds per second of a program, measured from outside.
# usage: bench/cpu.sh WARM SECONDS cmd... ; prints CPU-s/s of the process over SECONDS after WARM
"${@:3}" >/dev/null 2>&1 &
pid=$!
sleep $1
t0=$(awk '{print $14+$15}' /proc/$pid/stat); s0=$(date +%s.%N)
sleep $2
t1=$(awk '{print $14+$15}' /proc/$pid/stat); s1=$(date +%s.%N)
kill $pid; wait $pid 2>/dev/null
echo "scale=3; ($t1-$t0)/100/($s1-$s0)" | bc
