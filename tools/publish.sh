#!/usr/bin/env bash
# Builds the player's release: self-contained, ReadyToRun Release builds packed as archives in dist/.
#   tools/publish.sh [RID...]     RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (default: all four)
# The version is the App project's <Version>. Each archive holds the game, its content (levels,
# art, font, icon) and the native libraries of its platform, and no debug symbols.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-x64|osx-arm64) ;; *) echo "unknown RID: $rid (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2;; esac
done

version=$(dotnet msbuild src/App/App.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "no <Version> in src/App/App.csproj" >&2; exit 1; }
name=BrainyScenes
appid=studio.quorlane.BrainyScenes
work=$root/obj/publish
mkdir -p dist "$work"

# the icon in every size, rendered once from the one SVG
icons=$work/icons
dotnet run --project tools/IconTool -c Release -v q -- content/icon/brainy-scenes.svg "$icons" >/dev/null

publish() { # rid, output folder, extra msbuild properties
  local rid=$1 out=$2; shift 2
  rm -rf "$out"
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false "$@" \
    -o "$out" -v q -nologo >/dev/null
  find "$out" -name '*.pdb' -delete
}

for rid in "${rids[@]}"; do
  start=$SECONDS
  stage=$work/$rid
  rm -rf "$stage"; mkdir -p "$stage"
  base=$name-$version-$rid
  case $rid in
    linux-*)
      dir=$stage/$name
      publish "$rid" "$dir"
      cp packaging/linux/install.sh "$dir/install.sh"; chmod +x "$dir/install.sh" "$dir/$name"
      sed "s/@VERSION@/$version/g" packaging/linux/$appid.desktop > "$dir/$appid.desktop"
      sed "s/@VERSION@/$version/g; s/@DATE@/$(date -u +%Y-%m-%d)/g" packaging/linux/$appid.metainfo.xml > "$dir/$appid.metainfo.xml"
      for png in "$icons"/png/*.png; do
        size=$(basename "$png" .png)
        mkdir -p "$dir/icons/hicolor/$size/apps"
        cp "$png" "$dir/icons/hicolor/$size/apps/$appid.png"
      done
      mkdir -p "$dir/icons/hicolor/scalable/apps"
      cp content/icon/brainy-scenes.svg "$dir/icons/hicolor/scalable/apps/$appid.svg"
      rm -f "dist/$base.tar.gz"
      tar -C "$stage" -czf "dist/$base.tar.gz" "$name"
      ;;
    win-*)
      dir=$stage/$name
      publish "$rid" "$dir" -p:ApplicationIcon="$icons/icon.ico"
      rm -f "dist/$base.zip"
      (cd "$stage" && zip -qr -X "$root/dist/$base.zip" "$name")
      ;;
    osx-*)
      app="$stage/Brainy Scenes.app"
      publish "$rid" "$app/Contents/MacOS"
      chmod +x "$app/Contents/MacOS/$name"
      mkdir -p "$app/Contents/Resources"
      cp "$icons/icon.icns" "$app/Contents/Resources/$name.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      rm -f "dist/$base.zip"
      (cd "$stage" && zip -qr -y -X "$root/dist/$base.zip" "Brainy Scenes.app")
      ;;
  esac
  echo "dist/$(ls dist | grep -F "$base." | head -1)  ($(du -h dist/$base.* | cut -f1), $((SECONDS - start)) s)"
done
