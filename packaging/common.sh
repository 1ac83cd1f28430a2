# Shared by the packaging scripts: where the repository is, the game's one version, and its desktop id.
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
app_id=example.tiltwood.Tiltwood
version=$(dotnet msbuild "$root/src/Tiltwood/Tiltwood.csproj" -getProperty:Version -nologo)

# publish RID DIR: the self-contained single-file build for one system, checked to be whole
# (the executable, the native Raylib and SDL3 libraries for that system, and the content beside them).
publish() {
  local rid=$1 dir=$2 exe native
  case "$rid" in
    linux-*) exe=tiltwood; native="libraylib.so libSDL3.so" ;;
    win-*) exe=tiltwood.exe; native="raylib.dll SDL3.dll" ;;
    osx-*) exe=tiltwood; native="libraylib.dylib libSDL3.dylib" ;;
    *) echo "unknown system $rid (linux-x64, win-x64, osx-arm64)" >&2; return 2 ;;
  esac
  rm -rf "$dir"
  dotnet publish "$root/src/Tiltwood" -c Release -r "$rid" -p:PublishSingleFile=true --self-contained -o "$dir" -nologo -v:q >&2
  local f
  for f in "$exe" $native content/build.json content/fonts/DejaVuSans.ttf; do
    if [ ! -s "$dir/$f" ]; then
      echo "the $rid build lacks $f" >&2
      return 1
    fi
  done
}
