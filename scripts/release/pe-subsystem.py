#!/usr/bin/env python3
"""Copies a Windows executable with another subsystem in its PE header.

    pe-subsystem.py IN.exe OUT console|gui

The .NET program host of a GUI program, marked as a console program, is the console twin the
Windows release carries: the same program, which cmd and PowerShell wait for.
"""
import struct
import sys

SUBSYSTEMS = {"gui": 2, "console": 3}


def subsystem_offset(data):
    if data[:2] != b"MZ":
        raise SystemExit("not a Windows executable (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise SystemExit("not a Windows executable (no PE header)")
    # The optional header follows the 4-byte signature and the 20-byte file header; the
    # subsystem field sits at offset 68 in it, for 32- and 64-bit headers alike.
    return pe + 4 + 20 + 68


def main():
    source, target, kind = sys.argv[1:4]
    data = bytearray(open(source, "rb").read())
    offset = subsystem_offset(data)
    struct.pack_into("<H", data, offset, SUBSYSTEMS[kind])
    with open(target, "wb") as f:
        f.write(data)


if __name__ == "__main__":
    main()
