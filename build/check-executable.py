#!/usr/bin/env python3
"""Fails unless each file is native code of the platform named: the right container (ELF, PE, Mach-O) for the right
processor. Mach-O code must also carry a code signature, which Apple silicon requires before it runs anything.
For the archives that cannot be started here, this is what tells a broken build from a working one.

    build/check-executable.py linux-x64|win-x64|osx-x64|osx-arm64 FILE...
"""
import struct, sys

ELF_MACHINES = {"x64": 62, "arm64": 183}
PE_MACHINES = {"x64": 0x8664, "arm64": 0xAA64}
MACHO_CPUS = {"x64": 0x01000007, "arm64": 0x0100000C}
LC_CODE_SIGNATURE = 0x1D


def check(platform, arch, data):
    if platform == "linux":
        if data[:4] != b"\x7fELF" or data[4] != 2:
            return "not a 64-bit ELF file"
        machine = struct.unpack_from("<H", data, 18)[0]
        return None if machine == ELF_MACHINES[arch] else "ELF for machine %d, not %s" % (machine, arch)
    if platform == "win":
        if data[:2] != b"MZ":
            return "not a PE file (no MZ header)"
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] != b"PE\0\0":
            return "not a PE file (no PE signature)"
        machine = struct.unpack_from("<H", data, pe + 4)[0]
        return None if machine == PE_MACHINES[arch] else "PE for machine 0x%x, not %s" % (machine, arch)
    if platform == "osx":
        magic, cpu, _, _, ncmds, _, _, _ = struct.unpack_from("<IIIIIIII", data, 0)
        if magic != 0xFEEDFACF:
            return "not a 64-bit Mach-O file (a fat, 32-bit or other file)"
        if cpu != MACHO_CPUS[arch]:
            return "Mach-O for CPU type 0x%x, not %s" % (cpu, arch)
        pos, commands = 32, set()
        for _ in range(ncmds):
            cmd, size = struct.unpack_from("<II", data, pos)
            if size < 8:
                return "a damaged Mach-O load command"
            commands.add(cmd)
            pos += size
        return None if LC_CODE_SIGNATURE in commands else "Mach-O without a code signature (Apple silicon refuses to run it)"
    return "unknown platform " + platform


def main():
    platform, _, arch = sys.argv[1].partition("-")
    if arch not in ELF_MACHINES:
        print("check-executable: unknown platform %s" % sys.argv[1], file=sys.stderr)
        return 2
    failed = 0
    for path in sys.argv[2:]:
        try:
            with open(path, "rb") as f:
                problem = check(platform, arch, f.read())
        except OSError as e:
            problem = e.strerror or str(e)
        except (struct.error, IndexError):
            problem = "cut short"
        if problem:
            print("check-executable: %s: %s" % (path, problem), file=sys.stderr)
            failed = 1
    return failed


if __name__ == "__main__":
    sys.exit(main())
