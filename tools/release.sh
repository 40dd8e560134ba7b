#!/usr/bin/env bash
# Makes the downloadable builds, one folder and one archive a platform, in dist/ (or the folder given):
#   Linux    starlane-V-linux-x64/   Starlane (one self-contained file), content/, the two native libraries, README.txt,
#                                    LICENSE.txt, THIRD-PARTY-NOTICES.txt, starlane.desktop, icons/hicolor/NxN/apps/
#   Windows  starlane-V-win-x64/     Starlane.exe (windowed, with its icon and manifest), content/, the native DLLs and
#                                    the same three texts
#   macOS    starlane-V-osx-arm64/   Starlane.app (Info.plist, the icon, the binary and content/ in Contents/) and the
#                                    three texts
# The icons are drawn from the game's own art by the game (--write-icons) at build time.
#   tools/release.sh            linux-x64, win-x64 and osx-arm64
#   RIDS=linux-x64 tools/release.sh out/
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)
rids=${RIDS:-"linux-x64 win-x64 osx-arm64"}
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
here=$PWD

icons="$out/icons"
rm -rf "$icons"
dotnet run --project app -c Release -- --write-icons "$icons" > /dev/null

# The newest stored version of a NuGet package's folder.
package() { ls -d "$packages/$1"/*/ 2>/dev/null | sort -V | tail -n 1; }

notices() { # rid file
  {
    echo "Starlane ships with these libraries; their licences follow."
    echo
    for part in \
      ".NET runtime (Microsoft)|$(package "microsoft.netcore.app.runtime.$1")LICENSE.TXT" \
      ".NET runtime: the notices of the code it includes|$(package "microsoft.netcore.app.runtime.$1")THIRD-PARTY-NOTICES.TXT" \
      "MonoGame|$here/tools/release/licences/MonoGame.txt" \
      "SDL2 (MonoGame.Library.SDL)|$(package monogame.library.sdl)LICENSE.txt" \
      "OpenAL Soft (MonoGame.Library.OpenAL)|$(package monogame.library.openal)LICENSE" \
      "NVorbis|$(package nvorbis)LICENSE"; do
      title=${part%%|*}
      file=${part#*|}
      [ -f "$file" ] || { echo "release: no licence text for $title at $file" >&2; exit 1; }
      echo "================================================================================"
      echo "$title"
      echo "================================================================================"
      cat "$file"
      echo
    done
  } > "$2"
}

for rid in $rids; do
  name="starlane-$version-$rid"
  dir="$out/$name"
  bin="$dir"
  case "$rid" in osx-*) bin="$dir/Starlane.app/Contents/MacOS" ;; esac
  rm -rf "$dir"
  echo "release: $name"
  extra=()
  case "$rid" in win-*) extra+=("-p:ApplicationIcon=$icons/starlane.ico") ;; esac
  if ! dotnet publish app/Starlane.App.csproj -c Release -r "$rid" --self-contained true -o "$bin" \
      -p:DebugType=none -p:GenerateDocumentationFile=false -p:PublishSingleFile=true \
      -p:PublishTrimmed=true -p:TrimMode=partial "${extra[@]}" \
      > "$out/$name.publish.log" 2>&1; then
    if [ "$rid" = "osx-arm64" ]; then
      echo "release: $rid does not build here (see $out/$name.publish.log); skipped"
      rm -rf "$dir"
      continue
    fi
    cat "$out/$name.publish.log"
    exit 1
  fi
  rm -f "$out/$name.publish.log"
  test -f "$bin/content/scenes/scenes.json" || { echo "release: $bin has no content/"; exit 1; }
  cp tools/release/README.txt "$dir/README.txt"
  cp tools/release/LICENSE.txt "$dir/LICENSE.txt"
  notices "$rid" "$dir/THIRD-PARTY-NOTICES.txt"
  case "$rid" in
    linux-*)
      cp tools/release/starlane.desktop "$dir/starlane.desktop"
      for png in "$icons"/starlane-*.png; do
        size=$(basename "$png" .png)
        size=${size#starlane-}
        mkdir -p "$dir/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$dir/icons/hicolor/${size}x${size}/apps/starlane.png"
      done
      ;;
    osx-*)
      mkdir -p "$dir/Starlane.app/Contents/Resources"
      cp "$icons/starlane.icns" "$dir/Starlane.app/Contents/Resources/starlane.icns"
      sed "s/@VERSION@/$version/g" tools/release/Info.plist > "$dir/Starlane.app/Contents/Info.plist"
      ;;
  esac
  case "$rid" in
    win-*) (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name") && echo "release: $out/$name.zip" ;;
    *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" && echo "release: $out/$name.tar.gz" ;;
  esac
done
rm -rf "$icons"
