#!/usr/bin/env bash
# Release builds a player can download: self-contained (no .NET needed to play), one archive per
# platform, each with the game, its native window library and the icon; Linux also gets a .desktop
# entry, macOS an application bundle.
#
#   tools/release.sh                       every platform: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/release.sh linux-x64             only those named
#   RELEASE_OUT=dir RELEASE_VERSION=1.2 tools/release.sh   where the archives go (default
#                                          out/release), their version (not VERSION: the build reads that)
#
# A platform whose runtime cannot be had here is reported and skipped; the others are still built.
# Exit 0 when every platform asked for was built.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
unset VERSION   # the build would take it for the package version, and the restore fails

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64 osx-x64)
out=$(mkdir -p "${RELEASE_OUT:-out/release}" && cd "${RELEASE_OUT:-out/release}" && pwd)
version=${RELEASE_VERSION:-$(git describe --tags --always 2>/dev/null || date +%Y%m%d)}
work=$(mktemp -d /tmp/stairfall-release.XXXXXX)
trap 'rm -rf "$work"' EXIT

# A package restore can fail for a moment (the registry, another build restoring at the same time):
# a second try is made before a step counts as failed.
twice() { "$@" || { sleep 2; "$@"; }; }

# The icon, painted by the same code as the window's, at the sizes desktops ask for.
if ! twice dotnet run -c Release --project tools/ArtPreview -- "$work/icon" icon >"$work/icon.log" 2>&1; then
  echo "release: the icon could not be made:"; tail -5 "$work/icon.log"; exit 1
fi

# Zip with the executable bits kept (unzip and the macOS Finder honour them).
zip_dir() {   # zip_dir ARCHIVE DIR-TO-PUT-IN-IT
  python3 - "$1" "$2" <<'PY'
import os, sys, zipfile
archive, root = sys.argv[1], sys.argv[2]
base = os.path.dirname(root)
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, dirs, files in os.walk(root):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(folder, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as f:
                z.writestr(info, f.read())
PY
}

# An .icns of PNG entries (128, 256 and 512 pixels), which macOS reads as it is.
make_icns() {   # make_icns OUT.icns ICON-DIR
  python3 - "$1" "$2" <<'PY'
import struct, sys
out, d = sys.argv[1], sys.argv[2]
chunks = b""
for kind, name in ((b"ic07", "stairfall-128.png"), (b"ic08", "stairfall.png"), (b"ic09", "stairfall-512.png")):
    data = open(f"{d}/{name}", "rb").read()
    chunks += kind + struct.pack(">I", len(data) + 8) + data
open(out, "wb").write(b"icns" + struct.pack(">I", len(chunks) + 8) + chunks)
PY
}

built=(); failed=()
for rid in "${rids[@]}"; do
  pub="$work/publish-$rid"
  echo "release: $rid: publishing"
  # DesktopRelease: on Windows no console window behind the game (its lines are in the log file).
  if ! twice dotnet publish src/Stairfall -c Release -r "$rid" --self-contained true -p:DebugType=none \
       -p:DesktopRelease=true -o "$pub" >"$work/$rid.log" 2>&1; then
    why=$(grep -Eo "(error [A-Z]+[0-9]+: .*|Unable to find package .*)" "$work/$rid.log" | head -1)
    if grep -Eq "NU110[12]|NETSDK1084|NETSDK1094|Unable to find package" "$work/$rid.log"; then
      echo "release: $rid CANNOT BE BUILT HERE: its .NET runtime pack is not to be had from the package registry ($why)"
    else
      echo "release: $rid: the build failed: ${why:-see below}"; tail -5 "$work/$rid.log"
    fi
    failed+=("$rid"); continue
  fi
  name="stairfall-$version-$rid"
  stage="$work/stage-$rid"; mkdir -p "$stage"
  case $rid in
    linux-*)
      dir="$stage/$name"; cp -r "$pub" "$dir"
      cp "$work/icon/stairfall.png" "$dir/stairfall.png"
      cat >"$dir/stairfall.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Stairfall
Comment=Land the bouncing ball on the good tiles as the staircase comes down
Exec=stairfall
Icon=stairfall
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=Stairfall
EOF
      # Puts the menu entry and icon in the player's own folders, pointing at this folder.
      cat >"$dir/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Stairfall to the desktop's application menu, started from this folder.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/stairfall.png" "$icons/stairfall.png"
sed -e "s|^Exec=.*|Exec=\"$here/stairfall\"|" -e "s|^Icon=.*|Icon=$icons/stairfall.png|" \
  "$here/stairfall.desktop" >"$apps/stairfall.desktop"
echo "Stairfall is in the application menu ($apps/stairfall.desktop)"
EOF
      chmod +x "$dir/stairfall" "$dir/install-desktop-entry.sh"
      archive="$out/$name.tar.gz"
      tar -C "$stage" -czf "$archive" "$name" ;;
    win-*)
      dir="$stage/$name"; cp -r "$pub" "$dir"
      cp "$work/icon/stairfall.png" "$dir/stairfall.png"
      archive="$out/$name.zip"; rm -f "$archive"
      zip_dir "$archive" "$dir" ;;
    osx-*)
      app="$stage/$name/Stairfall.app"; mkdir -p "$app/Contents/Resources"
      cp -r "$pub" "$app/Contents/MacOS"
      make_icns "$app/Contents/Resources/stairfall.icns" "$work/icon"
      cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Stairfall</string>
  <key>CFBundleDisplayName</key><string>Stairfall</string>
  <key>CFBundleIdentifier</key><string>games.stairfall.desktop</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>stairfall</string>
  <key>CFBundleIconFile</key><string>stairfall.icns</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      cp "$work/icon/stairfall.png" "$stage/$name/stairfall.png"
      chmod +x "$app/Contents/MacOS/stairfall"
      archive="$out/$name.zip"; rm -f "$archive"
      zip_dir "$archive" "$stage/$name" ;;
  esac
  echo "release: $rid: $archive ($(du -h "$archive" | cut -f1))"
  built+=("$rid")
done

echo "release: built ${#built[@]} of ${#rids[@]}: ${built[*]:-none}${failed:+; not built: ${failed[*]}}"
[ ${#failed[@]} -eq 0 ]
