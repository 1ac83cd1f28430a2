# Shared by the packaging scripts: where the repository is, the game's one version, and its desktop id.
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
app_id=example.tiltwood.Tiltwood
version=$(dotnet msbuild "$root/src/Tiltwood/Tiltwood.csproj" -getProperty:Version -nologo)

# How a release is built for one system: compiled ahead of time to native code on Linux (it starts
# sooner and holds less memory; it needs a C linker, gcc or clang), else one self-contained file of
# precompiled .NET code, since ahead-of-time compiling for Windows or macOS needs that system.
# The benchmarks publish the empty window with the same properties.
publish_properties() {
  case "$1" in
    linux-*) echo "-p:PublishAot=true" ;;
    *) echo "-p:PublishSingleFile=true --self-contained" ;;
  esac
}

# publish RID DIR [PROPERTY...]: the self-contained build for one system, checked to be whole (the executable,
# the native Raylib, SDL3 and HarfBuzz (the shaper of right-to-left texts) libraries for that system, and the content beside them, nothing else
# such as debugging symbols).
publish() {
  local rid=$1 dir=$2 exe native
  shift 2
  case "$rid" in
    linux-*) exe=tiltwood; native="libraylib.so libSDL3.so libHarfBuzzSharp.so" ;;
    win-*) exe=tiltwood.exe; native="raylib.dll SDL3.dll libHarfBuzzSharp.dll" ;;
    osx-*) exe=tiltwood; native="libraylib.dylib libSDL3.dylib libHarfBuzzSharp.dylib" ;;
    *) echo "unknown system $rid (linux-x64, win-x64, osx-arm64)" >&2; return 2 ;;
  esac
  rm -rf "$dir"
  # shellcheck disable=SC2046 # the properties are words of their own
  dotnet publish "$root/src/Tiltwood" -c Release -r "$rid" $(publish_properties "$rid") "$@" -o "$dir" -nologo -v:q >&2
  local f extra
  extra=$(cd "$dir" && ls -d -- * | grep -vxF -e "$exe" -e content $(printf -- '-e %s ' $native) || true)
  if [ -n "$extra" ]; then
    echo "the $rid build holds more than the game:" $extra >&2
    return 1
  fi
  for f in "$exe" $native content/build.json content/fonts/DejaVuSans.ttf; do
    if [ ! -s "$dir/$f" ]; then
      echo "the $rid build lacks $f" >&2
      return 1
    fi
  done
}
