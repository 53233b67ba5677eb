#!/usr/bin/env bash
# Makes the builds a player installs: the game, self-contained and compiled ahead of time, for each
# platform, one archive each that runs with nothing else installed; and the room server for Linux.
#
#   bash scripts/publish.sh                      # every target, into ./artifacts/publish
#   bash scripts/publish.sh --out DIR linux-x64  # only the named targets
#
# Targets: linux-x64, win-x64, osx-arm64 (the game) and server-linux-x64 (the room server).
# Every build is ReadyToRun: Native AOT cannot compile for another OS from Linux, and on linux-x64
# the trim analysis refuses the game (the engine clones and wakes components by reflection; the
# embedded room server is Orleans), so ahead-of-time code comes from crossgen instead, with the JIT
# behind it for what it could not compile.
# The version in the archives' names is $DROVAK_VERSION, else what git describes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/artifacts/publish"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "publish: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --out=*) out="${1#--out=}"; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64|server-linux-x64) targets+=("$1"); shift ;;
    *) echo "publish: unknown target or option '$1' (targets: linux-x64 win-x64 osx-arm64 server-linux-x64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 server-linux-x64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="${DROVAK_VERSION:-$(git -C "$root" describe --tags --always --dirty 2>/dev/null || echo dev)}"
case "$version" in *[!A-Za-z0-9._+-]*) echo "publish: the version '$version' may hold only letters, digits and . _ + -" >&2; exit 2 ;; esac

# The build works on a copy of the sources, so restoring for a platform never rewrites the assets
# of the working tree (a test run or an editor beside it keeps its own), and two runs never meet.
work="$(mktemp -d "${TMPDIR:-/tmp}/drovak-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT
tar -C "$root" --exclude=bin --exclude=obj -cf - Directory.Build.props Directory.Packages.props global.json src | tar -C "$work" -xf -

publish() { # project rid folder
  dotnet publish "$work/src/$1" -c Release -r "$2" --self-contained -nologo -v:q \
    -p:PublishReadyToRun=true -p:DebugType=None -p:DebugSymbols=false \
    -p:GenerateDocumentationFile=false -p:SatelliteResourceLanguages=en \
    -o "$3"
}

archive() { # folder-parent name kind
  local file
  case "$3" in
    tar) file="$out/$2.tar.gz"; rm -f "$file"; tar -C "$1" -czf "$file" "$2" ;;
    zip)
      file="$out/$2.zip"; rm -f "$file"
      if command -v zip >/dev/null 2>&1; then (cd "$1" && zip -qr -9 "$file" "$2"); else (cd "$1" && python3 -m zipfile -c "$file" "$2"); fi ;;
  esac
  printf '%s\t%s bytes\n' "$(basename "$file")" "$(stat -c %s "$file")"
}

for target in "${targets[@]}"; do
  stage="$work/stage-$target"
  case "$target" in
    server-linux-x64)
      name="drovak-server-$version-linux-x64"
      publish Drovak.Server linux-x64 "$stage/$name"
      archive "$stage" "$name" tar
      ;;
    *)
      name="drovak-$version-$target"
      dir="$stage/$name"
      publish Drovak.Desktop "$target" "$dir"
      # The game's folder holds the embedded server's libraries; its own start-up program is not needed.
      rm -f "$dir/Drovak.Server" "$dir/Drovak.Server.exe"
      case "$target" in
        linux-x64)
          install -m 0755 "$root/packaging/linux/drovak" "$dir/drovak"
          install -m 0755 "$root/packaging/linux/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
          install -m 0644 "$root/packaging/linux/drovak.png" "$dir/drovak.png"
          install -m 0644 "$root/packaging/linux/drovak.desktop" "$dir/drovak.desktop"
          archive "$stage" "$name" tar
          ;;
        osx-arm64) archive "$stage" "$name" tar ;;
        win-x64) archive "$stage" "$name" zip ;;
      esac
      ;;
  esac
done
