# Sourced by play.sh and test.sh: makes sure that the machine has what they need.

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

if ! command -v dotnet >/dev/null; then
  echo "Install the .NET 10 SDK, so that 'dotnet' is on the PATH, and run this again." >&2
  exit 1
fi

# Fonts for Japanese, for the other scripts that a name may be written in, and for emoji in colour; and the libraries
# with which the window is opened and painted.
game_packages=(fonts-noto-cjk fonts-noto-core fonts-noto-color-emoji libfontconfig1
  libx11-6 libxext6 libxcursor1 libxi6 libxfixes3 libxrandr2 libxss1 libxtst6)

# ICU, by which text is laid out in the directions it reads and names are composed. Its library's package carries
# its version in its name, which differs from release to release: the newest that the package lists know of is
# taken, or, where they have not been read yet, the package of its headers, which brings whichever is current.
icu_package() {
  local newest
  newest=$(apt-cache search --names-only '^libicu[0-9]+$' 2>/dev/null | cut -d ' ' -f 1 | sort -V | tail -n 1)
  echo "${newest:-libicu-dev}"
}
if command -v ldconfig >/dev/null && ! ldconfig -p | grep -q 'libicuuc\.so\.[0-9]'; then
  game_packages+=("$(icu_package)")
fi

# Installs whichever of the named packages are missing, on Debian and its kin. Elsewhere the game says what it lacks.
install_packages() {
  command -v apt-get >/dev/null && command -v dpkg-query >/dev/null || return 0

  local package missing=() as_root=()
  for package in "$@"; do
    [[ $(dpkg-query -W -f '${db:Status-Status} ' "$package" 2>/dev/null) =~ (^| )installed ]] || missing+=("$package")
  done
  ((${#missing[@]})) || return 0

  echo "Installing ${missing[*]}"
  ((EUID == 0)) || as_root=(sudo)
  "${as_root[@]}" apt-get update -qq
  "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive \
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}
