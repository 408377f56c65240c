#!/usr/bin/env bash
# release.sh [VERSION]: builds the packages players download, each with the .NET runtime inside (no .NET install
# needed) and the game's assets beside the program:
#   QuarryGuard-VERSION-linux-x64.tar.gz   a folder with the program QuarryGuard, a desktop entry and its installer
#   QuarryGuard-VERSION-win-x64.zip        a folder with QuarryGuard.exe
#   QuarryGuard-VERSION-osx-x64.zip        QuarryGuard.app (Intel Macs)
#   QuarryGuard-VERSION-osx-arm64.zip      QuarryGuard.app (Apple silicon Macs)
# VERSION (such as 1.2.0 or 1.2.0-beta.1; a leading "v" is dropped) defaults to the last git tag. The packages go
# into $OUT when it is set, else dist/ at the root of the repository; the unpacked folders stay beside them.
# TARGETS chooses some of the four runtimes (TARGETS="linux-x64" for the Linux package alone). BUILD_TYPE
# (Development, UA, SoftLaunch or Launch) sets the packaged build settings' kind; by default a player's package is a
# Launch build (no debug buttons, panels or inspector), whatever kind the repository has. BUILD_NUMBER sets their build number (by default the number of commits).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
packaging="$root/scripts/packaging"
all_targets="linux-x64 win-x64 osx-x64 osx-arm64"

fail() { echo "release.sh: $*" >&2; exit 2; }

version=${1:-}
if [ -z "$version" ]; then
  version=$(git -C "$root" describe --tags --abbrev=0 2>/dev/null) || fail "give a VERSION: the repository has no git tag to take it from"
fi
version=${version#v}
# the version names files and goes into the package's settings: digits, dots and a plain suffix only
[[ $version =~ ^[0-9]+(\.[0-9]+){1,3}(-[0-9A-Za-z][0-9A-Za-z.-]*)?$ ]] || fail "'$version' is not a version such as 1.2.0 or 1.2.0-beta.1"
[ $# -le 1 ] || fail "takes one argument, the VERSION"

targets=${TARGETS:-$all_targets}
for t in $targets; do
  [[ " $all_targets " == *" $t "* ]] || fail "unknown target '$t' in TARGETS (known: $all_targets)"
done
build_type=${BUILD_TYPE:-Launch}
case "$build_type" in Development|UA|SoftLaunch|Launch) ;; *) fail "BUILD_TYPE takes Development, UA, SoftLaunch or Launch, not '$build_type'" ;; esac
build_number=${BUILD_NUMBER:-$(git -C "$root" rev-list --count HEAD 2>/dev/null || echo 0)}
[[ $build_number =~ ^[0-9]+$ ]] || fail "BUILD_NUMBER takes a whole number, not '$build_number'"

out=${OUT:-$root/dist}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# zip keeping the programs' executable bits (macOS needs them inside the .app)
make_zip() { # make_zip ARCHIVE FOLDER (FOLDER is taken from the current directory)
  rm -f "$1"
  if command -v zip >/dev/null 2>&1; then zip -qr -X "$1" "$2"
  else python3 -m zipfile -c "$1" "$2"; fi
}

# the packaged build settings: this version and build number, and the build kind when one was chosen
stamp_settings() { # stamp_settings ASSETS_FOLDER
  local f="$1/BuildHelpersSetting.json"
  sed -E -i \
    -e "s/(\"versionNumber\"[[:space:]]*:[[:space:]]*)\"[^\"]*\"/\1\"$version\"/" \
    -e "s/(\"buildNumber\"[[:space:]]*:[[:space:]]*)\"[^\"]*\"/\1\"$build_number\"/" "$f"
  if [ -n "$build_type" ]; then
    sed -E -i "s/(\"buildType\"[[:space:]]*:[[:space:]]*)\"[^\"]*\"/\1\"$build_type\"/" "$f"
  fi
  grep -q "\"versionNumber\": *\"$version\"" "$f" || fail "could not set the version in $f"
}

publish() { # publish RID FOLDER
  echo "release.sh: publishing $1 (version $version)"
  dotnet publish "$root/game/Game.csproj" -r "$1" -p:PublishProfile=Player -p:GameVersion="$version" -o "$2" -v quiet -nologo \
    || fail "dotnet publish for $1 failed"
  stamp_settings "$2/assets"
}

for rid in $targets; do
  name="QuarryGuard-$version-$rid"
  rm -rf "${out:?}/$name" "$out/$name.app"
  case "$rid" in
    linux-*)
      publish "$rid" "$out/$name"
      cp "$packaging/quarryguard.desktop" "$packaging/install-desktop-entry.sh" "$out/$name/"
      chmod +x "$out/$name/QuarryGuard" "$out/$name/install-desktop-entry.sh"
      tar -C "$out" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      archive="$name.tar.gz"
      ;;
    win-*)
      publish "$rid" "$out/$name"
      (cd "$out" && make_zip "$name.zip" "$name")
      archive="$name.zip"
      ;;
    osx-*)
      # an application bundle: the program and everything it loads in Contents/MacOS, the icon in Resources
      app="$out/$name/QuarryGuard.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$root/game/icon/QuarryGuard.icns" "$app/Contents/Resources/"
      sed -e "s/@VERSION@/$version/g" -e "s/@BUILD@/$build_number/g" "$packaging/Info.plist" > "$app/Contents/Info.plist"
      chmod +x "$app/Contents/MacOS/QuarryGuard"
      (cd "$out/$name" && make_zip "$out/$name.zip" "QuarryGuard.app")
      archive="$name.zip"
      ;;
  esac
  echo "release.sh: $out/$archive ($(du -h "$out/$archive" | cut -f1))"
done
