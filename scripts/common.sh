# Shared by play.sh, test.sh and tool.sh, which set $root first.
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

command -v dotnet >/dev/null || { echo "Nerovia needs the .NET 10 SDK: https://dotnet.microsoft.com/download" >&2; exit 1; }

# build PROJECT: a Release build that is silent unless it fails, and skipped while no source has changed.
build() {
  local stamp="$root/artifacts/$1.built" output
  if [ -e "$stamp" ] && [ -e "$root/artifacts/bin/$1/release/$1.dll" ] &&
    [ -z "$(find "$root/src" "$root"/Directory.*.props -newer "$stamp" -print -quit)" ]; then
    return
  fi
  mkdir -p "$root/artifacts"
  touch "$stamp.$$"
  if ! output=$(dotnet build "$root/src/$1" -c Release -v quiet 2>&1); then
    rm "$stamp.$$"
    awk '!seen[$0]++' <<<"$output" >&2
    exit 1
  fi
  mv "$stamp.$$" "$stamp"
}

# need text|window|xvfb...: installs the system packages that these lack (Debian), or names them (other Linux).
need() {
  [ "$(uname)" = Linux ] || return 0
  local missing=() libraries what
  libraries=$(PATH="$PATH:/sbin:/usr/sbin" ldconfig -p 2>/dev/null || true)
  library() { grep -qF "$1" <<<"$libraries" || missing+=("$2"); }
  font() { [ -n "$(fc-list "$1" 2>/dev/null)" ] || missing+=("$2"); }
  for what in "$@"; do
    case $what in
      text)
        command -v fc-list >/dev/null || missing+=(fontconfig)
        font :lang=en:weight=200 fonts-dejavu-core
        font :lang=zh-cn fonts-wqy-microhei
        ;;
      window)
        grep -qF libGL.so.1 <<<"$libraries" || missing+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
        library libX11.so.6 libx11-6
        library libXcursor.so.1 libxcursor1
        library libXi.so.6 libxi6
        library libXinerama.so.1 libxinerama1
        library libXrandr.so.2 libxrandr2
        ;;
      xvfb) command -v Xvfb >/dev/null || missing+=(xvfb) ;;
    esac
  done
  [ ${#missing[@]} = 0 ] || install_packages "${missing[@]}"
}

install_packages() {
  local sudo=
  [ "$(id -u)" = 0 ] || sudo=sudo
  if command -v apt-get >/dev/null; then
    echo "Installing missing system packages: $*" >&2
    $sudo apt-get update -qq >&2 || true
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -qq --no-install-recommends "$@" >&2 && return
  fi
  echo "Please install your system's equivalent of these Debian packages: $*" >&2
}
