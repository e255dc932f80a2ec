#!/usr/bin/env python3
"""Summarises a `perf script -F time,ip,sym` dump of the benchmark: the samples whose stack passes
through a root frame (by default the server tick), with each method's inclusive and self share, or
the callers of one method.

    python3 tools/profile/tick_profile.py tick.txt                      # shares under the server tick
    python3 tools/profile/tick_profile.py tick.txt --callers StelemRef  # who calls a method there
    python3 tools/profile/tick_profile.py tick.txt --root Physics2DWorld::StepTriggers
"""
import argparse
import collections
import re


def method_name(frame):
    """The method of a perf-map symbol, without signature and tier: Namespace.Type::Method."""
    frame = re.sub(r'\[(Optimized[^\]]*|QuickJitted|Tier[^\]]*)\]', '', frame)
    found = re.search(r'\] ([\w.`+<>]+::[\w<>.|`]+)', frame)
    return found.group(1) if found else frame[:90]


def samples(path):
    """Each sample's frames, innermost first."""
    frames = []
    for line in open(path, errors='replace'):
        if not line.strip():
            if frames:
                yield frames
            frames = []
        elif line.startswith('\t') or line.startswith(' '):
            parts = line.strip().split(' ', 1)
            frames.append(method_name(parts[1] if len(parts) > 1 else parts[0]))
    if frames:
        yield frames


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument('dump')
    parser.add_argument('--root', default='MonsterScenario::StepServer', help='only samples under this frame')
    parser.add_argument('--callers', help='print the callers of this method instead')
    parser.add_argument('--top', type=int, default=50)
    args = parser.parse_args()

    total = 0
    inclusive, own, callers = collections.Counter(), collections.Counter(), collections.Counter()
    for frames in samples(args.dump):
        root = next((i for i, name in enumerate(frames) if args.root in name), None)
        if root is None:
            continue
        total += 1
        own[frames[0]] += 1
        for name in set(frames[:root + 1]):
            inclusive[name] += 1
        if args.callers:
            at = next((i for i, name in enumerate(frames) if args.callers in name), None)
            if at is not None:
                callers[frames[at + 1] if at + 1 < len(frames) else '?'] += 1

    print(f'{total} samples under {args.root}')
    if total == 0:
        return
    if args.callers:
        print(f'callers of {args.callers}: {sum(callers.values())} samples')
        for name, count in callers.most_common(args.top):
            print(f'{count:7d} {name}')
        return
    for title, counter in (('inclusive', inclusive), ('self', own)):
        print(f'--- {title}')
        for name, count in counter.most_common(args.top):
            print(f'{100 * count / total:6.1f}% {name}')


if __name__ == '__main__':
    main()
