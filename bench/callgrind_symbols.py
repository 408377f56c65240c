#!/usr/bin/env python3
"""Self cost per method of a callgrind dump of the frame bench, the JIT's methods named from the runtime's perf map.

Callgrind cannot name code the JIT made; the runtime writes where each method lies to /tmp/perf-PID.map when
DOTNET_PerfMapEnabled=1. Run one size with instruction-level dumps, then read its dump against that map:

    DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 valgrind --tool=callgrind --instr-atstart=no \\
        --collect-atstart=no --cache-sim=yes --dump-instr=yes --LL=1048576,8,64 --callgrind-out-file=/tmp/frame.out \\
        dotnet bench/bin/Release/net10.0/Bench.dll frame --side 128 --frames 300 --callgrind
    python3 bench/callgrind_symbols.py /tmp/frame.out.1 /tmp/perf-PID.map --event DLmr --frames 300

Prints the totals per frame and the methods that cost most of the event (DLmr: data reads that missed the last
level simulated; Ir: instructions; see the dump's "events:" line for the others).
"""
import argparse
import bisect
import collections
import re


def read_map(path):
    spans = []
    with open(path) as f:
        for line in f:
            start, size, name = line.rstrip('\n').split(' ', 2)
            spans.append((int(start, 16), int(start, 16) + int(size, 16), name))
    spans.sort()
    return [s[0] for s in spans], spans


def main():
    p = argparse.ArgumentParser(description=__doc__.split('\n')[0])
    p.add_argument('dump')
    p.add_argument('perfmap')
    p.add_argument('--event', default='DLmr')
    p.add_argument('--frames', type=int, default=1)
    p.add_argument('--top', type=int, default=30)
    a = p.parse_args()
    starts, spans = read_map(a.perfmap)

    def jit_name(address):
        i = bisect.bisect_right(starts, address) - 1
        return spans[i][2] if i >= 0 and address < spans[i][1] else None

    events, positions = [], ['line']
    names = {}          # callgrind writes a name once, then only its number
    function = '?'
    address = 0
    after_call = False  # the cost line after "calls=" is the callee's inclusive cost, not this line's own
    totals = collections.defaultdict(lambda: [0] * len(events))
    name_line = re.compile(r'c?fn=\((\d+)\)(?: (.*))?')
    with open(a.dump) as f:
        for raw in f:
            line = raw.rstrip('\n')
            if not line:
                continue
            if line.startswith('events:'):
                events = line.split()[1:]
            elif line.startswith('positions:'):
                positions = line.split()[1:]
            elif line.startswith(('fn=', 'cfn=')):
                m = name_line.match(line)
                if m and m.group(2) is not None:
                    names[m.group(1)] = m.group(2)
                if line.startswith('fn='):
                    function = names.get(m.group(1), '?') if m else line[3:]
            elif line.startswith('calls='):
                after_call = True
            elif line[0].isdigit() or line[0] in '+-*':
                fields = line.split()
                first = fields[0]
                if first.startswith(('+', '-')):
                    address += int(first, 0)
                elif first != '*':
                    address = int(first, 0)
                if after_call:
                    after_call = False
                    continue
                key = function
                if function.startswith('0x') or function.startswith('???'):
                    key = jit_name(address) or 'native code at ' + function
                row = totals[key]
                for i, v in enumerate(fields[len(positions):]):
                    row[i] += int(v)
    column = events.index(a.event)
    grand = [sum(r[i] for r in totals.values()) for i in range(len(events))]
    print('per frame: ' + ', '.join(f'{e} {g / a.frames:.0f}' for e, g in zip(events, grand)))
    for name, row in sorted(totals.items(), key=lambda kv: -kv[1][column])[:a.top]:
        print(f'{row[column] / a.frames:10.1f} {100 * row[column] / max(1, grand[column]):5.1f}%  '
              f'Ir {row[0] / a.frames:9.0f}  {name[:140]}')


if __name__ == '__main__':
    main()
