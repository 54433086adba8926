#!/usr/bin/env bash
# Self-contained builds of the game for linux-x64 (compiled to native code) and win-x64 and osx-arm64 (single-file,
# ReadyToRun: their native compiling needs their own system's linker), each in its own folder with
# the assets and the raylib native library beside the program, the icon the game draws of itself, and (Linux) a
# desktop entry with its installer; then one archive per build.
#   scripts/release.sh [OUT]          OUT defaults to artifacts/release
#   RIDS="linux-x64" scripts/release.sh   only some of them
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out=${1:-artifacts/release}
mkdir -p "$out"
out=$(cd "$out" && pwd)
rids=(${RIDS:-linux-x64 win-x64 osx-arm64})
project=src/Rollway/Rollway.csproj
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild "$project" -nologo -getProperty:Version) || { echo "release: cannot read the version of $project" >&2; exit 1; }
echo "release: Rollway $version -> $out"

# The icon, drawn once by the game's own painter (the build of this machine draws it for every platform).
icon="$out/rollway.png"
if ! dotnet run -c Release --project "$project" -- --icon "$icon" >/dev/null; then
  echo "release: the game could not draw its icon" >&2
  exit 1
fi

failed=()
for rid in "${rids[@]}"; do
  name="rollway-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir"
  echo "release: $rid"
  # Native libraries stay beside the program (not packed into it), where the loader of every platform finds them;
  # ReadyToRun code spares the players most of the start-up compiling. The native program has no runtime compiler
  # and none of the runtime's libraries to map: a window race peaks some 40 MB lower and starts faster. It is built
  # for x86-64 with AVX2 and FMA (2013 on), the instructions a runtime compiler uses on such a machine, so its races
  # come out as the dotnet-run build's do there.
  case "$rid" in
    linux-x64) how=(-p:PublishAot=true -p:IlcInstructionSet=x86-64-v3) ;;
    *) how=(-p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=embedded) ;;
  esac
  if ! dotnet publish "$project" -c Release -r "$rid" --self-contained "${how[@]}" \
      -o "$dir" -nologo -v quiet > "$out/$rid.log" 2>&1; then
    echo "release: $rid failed; the last lines of $out/$rid.log:" >&2
    grep -E "error|Error" "$out/$rid.log" | sort -u | tail -5 >&2
    failed+=("$rid")
    rm -rf "$dir"
    continue
  fi
  rm -f "$out/$rid.log"
  # the native build leaves its symbols beside the program; players do not need them
  rm -f "$dir"/*.dbg "$dir"/*.pdb
  cp "$icon" "$dir/rollway.png"
  case "$rid" in
    linux-*)
      cp "$root/scripts/release/rollway.desktop" "$root/scripts/release/install.sh" "$dir/"
      chmod +x "$dir/install.sh" "$dir/Rollway"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      ;;
    osx-*)
      chmod +x "$dir/Rollway"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name")
      ;;
  esac
  echo "release: $dir ($(du -sh "$dir" | cut -f1))"
done

if [ ${#failed[@]} -gt 0 ]; then
  echo "release: not built: ${failed[*]}" >&2
  exit 1
fi
