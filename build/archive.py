#!/usr/bin/env python3
"""The release script's archive and metadata helpers (python3's standard library only).

  archive.py zip OUT.zip BASE NAME   zips BASE/NAME as NAME/..., keeping the executable bits
                                     (a Mac app bundle needs them)
  archive.py check-plist FILE        checks an app bundle's Info.plist as plutil -lint would,
                                     plus the keys a bundle needs
"""
import os
import plistlib
import stat
import sys
import zipfile


def zip_tree(out, base, name):
    with zipfile.ZipFile(out + ".tmp", "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for folder, dirs, files in os.walk(os.path.join(base, name)):
            dirs.sort()
            for f in sorted(files):
                path = os.path.join(folder, f)
                arc = os.path.relpath(path, base)
                info = zipfile.ZipInfo.from_file(path, arc)
                mode = os.stat(path).st_mode
                info.external_attr = (stat.S_IFREG | (0o755 if mode & stat.S_IXUSR else 0o644)) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as src:
                    z.writestr(info, src.read())
    os.replace(out + ".tmp", out)


REQUIRED = {
    "CFBundleExecutable": str,
    "CFBundleIdentifier": str,
    "CFBundleName": str,
    "CFBundlePackageType": str,
    "CFBundleShortVersionString": str,
    "CFBundleVersion": str,
    "CFBundleIconFile": str,
    "CFBundleInfoDictionaryVersion": str,
}


def check_plist(path):
    with open(path, "rb") as f:
        plist = plistlib.load(f)  # raises on anything plutil -lint would refuse
    problems = [f"{key} is missing or not a {kind.__name__}" for key, kind in REQUIRED.items()
                if not isinstance(plist.get(key), kind)]
    if plist.get("CFBundlePackageType") != "APPL":
        problems.append("CFBundlePackageType is not APPL")
    contents = os.path.dirname(os.path.abspath(path))
    exe = os.path.join(contents, "MacOS", str(plist.get("CFBundleExecutable")))
    if not (os.path.isfile(exe) and os.access(exe, os.X_OK)):
        problems.append(f"the executable {exe} is missing or not executable")
    icon = os.path.join(contents, "Resources", str(plist.get("CFBundleIconFile")))
    if not os.path.isfile(icon):
        problems.append(f"the icon {icon} is missing")
    for p in problems:
        print(f"{path}: {p}", file=sys.stderr)
    if not problems:
        print(f"{path}: OK ({plist['CFBundleIdentifier']} {plist['CFBundleShortVersionString']})")
    return 1 if problems else 0


def main(argv):
    if len(argv) == 5 and argv[1] == "zip":
        zip_tree(argv[2], argv[3], argv[4])
        return 0
    if len(argv) == 3 and argv[1] == "check-plist":
        return check_plist(argv[2])
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv))
