#!/usr/bin/env python3
"""Packs one staged release folder into an archive, keeping the executable bits.

    pack.py tar OUT.tar.gz STAGE NAME     (Linux, macOS)
    pack.py zip OUT.zip STAGE NAME        (Windows)

Entries are sorted and carry the folder NAME at the top, so unpacking makes one folder.
"""
import os
import stat
import sys
import tarfile
import zipfile


def entries(stage, name):
    top = os.path.join(stage, name)
    yield top, name
    for folder, dirs, files in os.walk(top):
        dirs.sort()
        for entry in sorted(dirs) + sorted(files):
            path = os.path.join(folder, entry)
            yield path, os.path.relpath(path, stage).replace(os.sep, "/")


def pack_tar(out, stage, name):
    def clean(info):
        info.uid = info.gid = 0
        info.uname = info.gname = ""
        return info

    with tarfile.open(out, "w:gz", format=tarfile.PAX_FORMAT) as archive:
        for path, arcname in entries(stage, name):
            archive.add(path, arcname, recursive=False, filter=clean)


def pack_zip(out, stage, name):
    with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as archive:
        for path, arcname in entries(stage, name):
            mode = os.stat(path).st_mode
            if stat.S_ISDIR(mode):
                info = zipfile.ZipInfo(arcname + "/")
                info.external_attr = (0o40755 << 16) | 0x10
                archive.writestr(info, b"")
            else:
                info = zipfile.ZipInfo.from_file(path, arcname)
                info.compress_type = zipfile.ZIP_DEFLATED
                info.external_attr = (stat.S_IFREG | (0o755 if mode & 0o111 else 0o644)) << 16
                with open(path, "rb") as f:
                    archive.writestr(info, f.read())


def main():
    kind, out, stage, name = sys.argv[1:5]
    os.makedirs(os.path.dirname(os.path.abspath(out)), exist_ok=True)
    if os.path.exists(out):
        os.remove(out)
    (pack_tar if kind == "tar" else pack_zip)(out, stage, name)


if __name__ == "__main__":
    main()
