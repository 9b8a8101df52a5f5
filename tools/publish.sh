#!/usr/bin/env bash
# Builds self-contained release archives that run without the .NET SDK:
#   dist/Cellforge-linux-x64.tar.gz, dist/Cellforge-win-x64.zip, dist/Cellforge-osx-arm64.tar.gz
# Usage: tools/publish.sh [RID...]   (default: all three). Prints each archive's size.
set -euo pipefail

cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then rids=(linux-x64 win-x64 osx-arm64); fi
dist="$PWD/dist"
mkdir -p "$dist"

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) echo "publish: unknown target '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
    name="Cellforge-$rid"
    stage="$PWD/obj/publish/$rid"
    out="$stage/$name"
    rm -rf "$stage"
    # Ahead-of-time compiled (ReadyToRun) so the first frame comes sooner; no debug symbols in a player's copy.
    dotnet publish src/Cellforge -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -o "$out" -v quiet -nologo
    native="libraylib.so"
    case "$rid" in win-*) native="raylib.dll" ;; osx-*) native="libraylib.dylib" ;; esac
    if [ ! -f "$out/$native" ]; then echo "publish: $rid has no $native (the window library)" >&2; exit 1; fi
    cp README.md "$out/README.md"
    case "$rid" in
        linux-*)
            cp packaging/cellforge.desktop packaging/install-desktop-entry.sh "$out/"
            chmod +x "$out/Cellforge" "$out/install-desktop-entry.sh"
            tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
            archive="$dist/$name.tar.gz" ;;
        osx-*)
            chmod +x "$out/Cellforge"
            tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
            archive="$dist/$name.tar.gz" ;;
        win-*)
            rm -f "$dist/$name.zip"
            (cd "$stage" && zip -qr -9 "$dist/$name.zip" "$name")
            archive="$dist/$name.zip" ;;
    esac
    bytes=$(stat -c %s "$archive")
    echo "$(basename "$archive") $bytes bytes ($(( (bytes + 524288) / 1048576 )) MiB)"
done
