#!/usr/bin/env bash
# Builds the release archives of the game:
#   tools/release.sh [RID...]      (default: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
#   tools/release.sh --version     prints the version the archives would carry, and builds nothing
# Each RID gives dist/PelkoSpin-VERSION-RID.tar.gz (.zip for Windows): the program as one self-contained
# file (no .NET needed; the runtime and the assemblies inside it), compiled ahead of time, trimmed, without
# debug files, named PelkoSpin (PelkoSpin.exe), beside its two native libraries, content/, appsettings.json,
# the player's README, the third-party notices and the icons (a desktop entry on Linux; on macOS a
# PelkoSpin.app bundle with the code in Contents/MacOS and everything else in Contents/Resources). VERSION comes from Directory.Build.props, with "+dirty" when the
# git tree has changes. For each Linux RID it also builds the backend alone for a server,
# dist/PelkoSpin.Backend-VERSION-RID.tar.gz: self-contained, with its appsettings.json, the notices, its
# operator's guide as README.md and the systemd unit pelkospin-backend.service.
# An unknown RID stops it with exit code 2 before anything is built.
set -euo pipefail

known=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

print_version=false
if [ "${1:-}" = "--version" ]; then
  print_version=true
  shift
fi
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=("${known[@]}")
for rid in "${rids[@]}"; do
  if [[ " ${known[*]} " != *" $rid "* ]]; then
    echo "tools/release.sh: unknown RID '$rid'; the RIDs it knows are: ${known[*]}" >&2
    exit 2
  fi
done

if ! command -v dotnet >/dev/null 2>&1; then
  echo "tools/release.sh: the .NET 10 SDK is needed; 'dotnet' is not on PATH." >&2
  exit 1
fi

project=src/PelkoSpin.Desktop/PelkoSpin.Desktop.csproj
version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
if git rev-parse --is-inside-work-tree >/dev/null 2>&1 && [ -n "$(git status --porcelain)" ]; then
  version="$version+dirty"
fi
if $print_version; then
  echo "$version"
  exit 0
fi
packages="${NUGET_PACKAGES:-$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')}"

mkdir -p dist
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The player's part of the README: its Install and Data folders sections.
player_readme() {
  echo "# PELKO Spin $version"
  echo
  awk '/^## /{keep = ($0 == "## Install" || $0 == "## Data folders")} keep' README.md
}

# The operator's part of the backend's guide.
backend_readme() {
  echo "# PELKO Spin backend $version"
  echo
  awk '/^## /{keep = ($0 == "## Operating the backend")} keep' docs/backend.md | sed 's/^#//'
}

for rid in "${rids[@]}"; do
  started=$SECONDS
  name="PelkoSpin-$version-$rid"
  publish="$work/$rid/publish"
  stage="$work/$rid/$name"
  echo "tools/release.sh: building $name"
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v:quiet \
    --artifacts-path "$root/dist/.build/$rid" -o "$publish" \
    -p:ReleasePackage=true -p:DebugType=none -p:DebugSymbols=false \
    -p:InformationalVersion="$version" >"$work/$rid.log" 2>&1 || { cat "$work/$rid.log" >&2; exit 1; }

  # The backend is a library of the program here; its own launcher and settings files are not shipped,
  # nor the web server's IIS module, which only IIS loads.
  rm -f "$publish"/PelkoSpin.Backend "$publish"/PelkoSpin.Backend.exe \
    "$publish"/PelkoSpin.Backend.runtimeconfig.json "$publish"/PelkoSpin.Backend.deps.json \
    "$publish"/aspnetcorev2_inprocess.dll
  find "$publish" -name '*.pdb' -delete
  exe=PelkoSpin.Desktop
  [[ "$rid" != win-* ]] || exe=PelkoSpin.Desktop.exe
  mv "$publish/$exe" "$publish/${exe/.Desktop/}"

  if [ -z "$(find "$publish" -maxdepth 1 -name '*raylib.*' -print -quit)" ]; then
    echo "tools/release.sh: note: the Raylib-cs package has no window library for $rid; this package runs headless, and its window needs raylib 5.5 installed as libraylib" >&2
  fi
  mkdir -p "$stage"
  case "$rid" in
    osx-*)
      app="$stage/PelkoSpin.app/Contents"
      # Code in Contents/MacOS, everything else in Contents/Resources, where the program looks for it.
      mkdir -p "$app/Resources"
      mv "$publish/content" "$publish/appsettings.json" "$app/Resources/"
      mv "$publish" "$app/MacOS"
      cp packaging/icons/PelkoSpin.icns "$app/Resources/PelkoSpin.icns"
      sed -e "s/@SHORT_VERSION@/${version%%+*}/g" -e "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
      ;;
    *)
      mv "$publish"/* "$stage/"
      ;;
  esac
  # The dependency list the single file was built with (it is inside the file in the archive).
  deps="$root/dist/.build/$rid/obj/PelkoSpin.Desktop/release_$rid/PelkoSpin.Desktop.deps.json"
  if [[ "$rid" == linux-* ]]; then
    cp packaging/linux/pelkospin.desktop packaging/linux/install-desktop-entry.sh "$stage/"
    for size in 48 128 256; do
      mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
      cp "packaging/icons/pelkospin-$size.png" "$stage/icons/hicolor/${size}x${size}/apps/pelkospin.png"
    done
  fi
  player_readme >"$stage/README.md"
  dotnet run tools/release/pack.cs -- notices "$deps" "$packages" packaging/licenses \
    content/fonts/LICENSE-OpenSans.txt "PELKO Spin $version" "$stage/THIRD-PARTY-NOTICES.txt"

  # Packed beside the stage, then moved into dist/ whole, so dist/ never holds a half-written archive.
  case "$rid" in
    win-*)
      archive="$name.zip"
      dotnet run tools/release/pack.cs -- zip "$stage" "$work/$archive"
      ;;
    *)
      archive="$name.tar.gz"
      tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner -czf "$work/$archive" "$name"
      ;;
  esac
  mv -f "$work/$archive" "dist/$archive"
  archive="dist/$archive"
  echo "tools/release.sh: $archive ($(du -k "$archive" | cut -f1) KiB packed, $(du -sk "$work/$rid/$name" | cut -f1) KiB unpacked) in $((SECONDS - started)) s"
done

for rid in "${rids[@]}"; do
  [[ "$rid" == linux-* ]] || continue
  started=$SECONDS
  name="PelkoSpin.Backend-$version-$rid"
  stage="$work/backend-$rid/$name"
  echo "tools/release.sh: building $name"
  dotnet publish src/PelkoSpin.Backend/PelkoSpin.Backend.csproj -c Release -r "$rid" --self-contained -nologo -v:quiet \
    --artifacts-path "$root/dist/.build/backend-$rid" -o "$stage" \
    -p:DebugType=none -p:DebugSymbols=false \
    -p:InformationalVersion="$version" >"$work/backend-$rid.log" 2>&1 || { cat "$work/backend-$rid.log" >&2; exit 1; }
  find "$stage" -name '*.pdb' -delete
  cp packaging/backend/pelkospin-backend.service "$stage/"
  backend_readme >"$stage/README.md"
  dotnet run tools/release/pack.cs -- notices "$stage/PelkoSpin.Backend.deps.json" "$packages" packaging/licenses \
    - "PELKO Spin backend $version" "$stage/THIRD-PARTY-NOTICES.txt"
  archive="$name.tar.gz"
  tar -C "$work/backend-$rid" --owner=0 --group=0 --numeric-owner -czf "$work/$archive" "$name"
  mv -f "$work/$archive" "dist/$archive"
  echo "tools/release.sh: dist/$archive ($(du -k "dist/$archive" | cut -f1) KiB packed, $(du -sk "$stage" | cut -f1) KiB unpacked) in $((SECONDS - started)) s"
done
