#!/usr/bin/env python3
"""Reads what tools/sound-gaps.sh gathered in OUT_DIR: the sink's recording (heard.raw, s16le stereo 48 kHz), the
program's own recording of its mix (mixed.wav), its log (run.log) and its frame times (frames.csv). Prints every
run of exact digital silence over 5 ms after the first sound, marks those that are in the mix too (the content's
own silence) and those that are not (a gap in the delivery to the device), and each frame's time around every
scene change. Exits 1 when a gap not in the mix was heard."""
import csv, os, re, struct, sys, wave

SHORTEST = 240  # 5 ms at 48 kHz


def silences(samples, frames):
    """The first and last sounding frame, and the runs of exact zeros in both channels between them."""
    silent = [samples[2 * i] == 0 and samples[2 * i + 1] == 0 for i in range(frames)]
    first = next((i for i in range(frames) if not silent[i]), None)
    if first is None:
        return None, None, []
    last = next(i for i in range(frames - 1, -1, -1) if not silent[i])
    runs, run = [], 0
    for i in range(first, last + 2):
        if i <= last and silent[i]:
            run += 1
            continue
        if run > SHORTEST:
            runs.append((i - run, run))
        run = 0
    return first, last, runs


def main(out):
    raw = open(os.path.join(out, "heard.raw"), "rb").read()
    n = len(raw) // 4
    first, last, heard = silences(struct.unpack("<%dh" % (n * 2), raw[: n * 4]), n)
    if first is None:
        print("heard only silence")
        return 1
    print("heard %.2f s of sound" % ((last - first) / 48000))
    mixed = []
    path = os.path.join(out, "mixed.wav")
    if os.path.exists(path):
        w = wave.open(path)
        m = w.getnframes()
        mf, _, runs = silences(struct.unpack("<%dh" % (m * 2), w.readframes(m)), m)
        mixed = [((s - mf) / 48.0, length / 48.0) for s, length in runs] if mf is not None else []
    log = open(os.path.join(out, "run.log"), errors="replace").read()
    for m in re.finditer(r"Loading level: \d+|Corner: reading the night into memory|Sound device: .*", log):
        print("log: " + m.group(0))
    gaps = 0
    for start, length in heard:
        at, ms = (start - first) / 48.0, length / 48.0
        # The same silence in the mix, give or take the device's latency jitter, is the content's own.
        own = any(abs(at - a) < 80 and ms <= length_mixed + 12 for a, length_mixed in mixed)
        gaps += 0 if own else 1
        print("silence of %.1f ms at %.3f s after the first sound%s" % (ms, at / 1000, " (in the mix too)" if own else " NOT IN THE MIX"))
    print("%d runs of silence over 5 ms heard, %d of them not in the mix (the mix has %d)" % (len(heard), gaps, len(mixed)))
    path = os.path.join(out, "frames.csv")
    if os.path.exists(path):
        rows = list(csv.reader(open(path)))[1:]
        for k in range(1, len(rows)):
            if rows[k][1] != rows[k - 1][1]:
                lo = max(0, k - 6)
                shown = " ".join(("[%s]" if j == k - 1 else "%s") % rows[j][2] for j in range(lo, min(len(rows), k + 5)))
                print("scene %s -> %s, activated in frame %d: frame ms %s" % (rows[k - 1][1], rows[k][1], k - 1, shown))
        ms = sorted(float(r[2]) for r in rows)
        if ms:
            print("frames %d, median %.1f ms, 99th %.1f ms, longest %.1f ms" % (len(ms), ms[len(ms) // 2], ms[int(len(ms) * 0.99)], ms[-1]))
    return 1 if gaps else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
