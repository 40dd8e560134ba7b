#!/usr/bin/env bash
# Makes the downloadable builds: for each platform a self-contained folder (the .NET runtime included, the game's
# content/ beside the binary) and an archive of it, in dist/ (or the folder given).
#   tools/release.sh            linux-x64, win-x64 and osx-arm64
#   RIDS=linux-x64 tools/release.sh out/
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)
rids=${RIDS:-"linux-x64 win-x64 osx-arm64"}

for rid in $rids; do
  name="starlane-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir"
  echo "release: $name"
  if ! dotnet publish app/Starlane.App.csproj -c Release -r "$rid" --self-contained true -o "$dir" \
      -p:DebugType=none -p:GenerateDocumentationFile=false > "$out/$name.publish.log" 2>&1; then
    if [ "$rid" = "osx-arm64" ]; then
      echo "release: $rid does not build here (see $out/$name.publish.log); skipped"
      continue
    fi
    cat "$out/$name.publish.log"
    exit 1
  fi
  rm -f "$out/$name.publish.log"
  test -f "$dir/content/scenes/scenes.json" || { echo "release: $dir has no content/"; exit 1; }
  cp README.md "$dir/README.md"
  case "$rid" in
    win-*) (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name") && echo "release: $out/$name.zip" ;;
    *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" && echo "release: $out/$name.tar.gz" ;;
  esac
done
