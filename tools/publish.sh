#!/usr/bin/env bash
# Makes the player builds: a self-contained single-file game per system, with its content, icon and a tarball.
#   tools/publish.sh [--trimmed] [linux-x64|win-x64|osx-arm64|all]...   (default linux-x64)
# Each lands in dist/commando-VERSION-SYSTEM/ beside dist/commando-VERSION-SYSTEM.tar.gz (.zip for Windows).
# --trimmed leaves out the parts of .NET the game never calls (about half the size); the game's own code stays whole.
set -euo pipefail
cd "$(dirname "$0")/.."

trim=()
if [ "${1:-}" = --trimmed ]; then
  # The game's assemblies are kept whole (see the project file), so what the analysis says of them does not apply.
  trim=(-p:PublishTrimmed=true -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true)
  shift
fi
systems=("$@")
[ ${#systems[@]} -eq 0 ] && systems=(linux-x64)
[ "${systems[0]}" = all ] && systems=(linux-x64 win-x64 osx-arm64)
for rid in "${systems[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    # raylib's package brings no native library for other systems.
    *) echo "publish: no native raylib for '$rid'; choose linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
  esac
done

version=$(dotnet msbuild src/Commando.Desktop -getProperty:Version)
echo "publish: Commando $version for ${systems[*]}"

# The icon is drawn by the game itself.
dotnet build src/Commando.Desktop -c Release -v q -nologo >/dev/null
icon=$(mktemp --suffix=.png)
trap 'rm -f "$icon"' EXIT
dotnet src/Commando.Desktop/bin/Release/net10.0/commando.dll --write-icon "$icon"

mkdir -p dist
for rid in "${systems[@]}"; do
  name="commando-$version-$rid"
  out="dist/$name"
  rm -rf "$out" "$out.tar.gz" "$out.zip"
  # The debug symbols go inside the executable, so a crash file names its lines. The game's code is compiled ahead
  # of time (ReadyToRun), so the first frame does not wait for the JIT; the bundle is left uncompressed, since
  # unpacking it cost every start more than the tarball, compressed anyway, saves.
  dotnet publish src/Commando.Desktop -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=embedded ${trim[@]+"${trim[@]}"} \
    -o "$out"
  install -m 644 "$icon" "$out/commando.png"
  cp LICENSE "$out/LICENSE"
  [ -d content/fonts ] && cp content/fonts/*.txt "$out/" 2>/dev/null || true
  case "$rid" in
    linux-x64)
      cat > "$out/commando.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Commando
Comment=A first-person commando shooter in alien bases
Exec=commando
Icon=commando
Terminal=false
Categories=Game;ActionGame;
DESKTOP
      cp tools/player/install.sh tools/player/uninstall.sh "$out/"
      chmod +x "$out/install.sh" "$out/uninstall.sh" "$out/commando"
      tar -C dist -czf "$out.tar.gz" "$name"
      echo "publish: $out.tar.gz ($(du -h "$out.tar.gz" | cut -f1); $(du -sh "$out" | cut -f1) unpacked)"
      ;;
    win-x64)
      if command -v zip >/dev/null 2>&1; then
        (cd dist && zip -qr "$name.zip" "$name")
        echo "publish: $out.zip ($(du -h "$out.zip" | cut -f1))"
      else
        tar -C dist -czf "$out.tar.gz" "$name"
        echo "publish: $out.tar.gz ($(du -h "$out.tar.gz" | cut -f1); zip was not found)"
      fi
      ;;
    osx-arm64)
      chmod +x "$out/commando"
      tar -C dist -czf "$out.tar.gz" "$name"
      echo "publish: $out.tar.gz ($(du -h "$out.tar.gz" | cut -f1)); unsigned: run 'codesign --force --sign - commando' on the Mac once"
      ;;
  esac
done
