#!/usr/bin/env bash
# The one command that runs every test of the solution (docs/testing.md explains it):
#   1. installs the Debian packages the window tests need, when some are missing (root only);
#   2. builds Velmor.slnx once and checks that `dotnet format` would change nothing;
#   3. starts a private Xvfb display and hands it to the tests;
#   4. runs each test project, keeping a TRX result file per project;
#   5. stops Xvfb (by its PID) however the run ends;
#   6. prints "N passed, N failed" (", N skipped" when some were) as its very last line.
# It exits non-zero when a test failed, a project failed to build or run, or no test ran at all.
#
# Knobs, for trying the script itself:
#   VELMOR_TEST_EXTRA_PACKAGES="name ..."  more Debian packages to require (e.g. a made-up name, to walk the
#                                          install path)
#   VELMOR_TEST_APT_DRY_RUN=1              print the apt-get commands instead of running them
#   VELMOR_TEST_FILTER="expression"        passed to dotnet test --filter, to run a part of the suite
set -uo pipefail
# One stream, so that however the output is captured the summary stays the last line.
exec 2>&1

cd "$(dirname "${BASH_SOURCE[0]}")" || exit 1
ROOT=$PWD
OUT="$ROOT/.test-output"
CONFIGURATION=Debug
TEST_PROJECTS=(tests/Velmor.Game.Tests tests/Velmor.Desktop.Tests)
PACKAGES=(
    xvfb xauth libgl1-mesa-dri libglx-mesa0 xdotool imagemagick x11-apps x11-utils fontconfig
    fonts-noto-core fonts-noto-cjk fonts-open-sans fonts-liberation2 libopenal1 openbox
)
# shellcheck disable=SC2206 # word splitting of the extra names is wanted
PACKAGES+=(${VELMOR_TEST_EXTRA_PACKAGES:-})

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
export VELMOR_TEST_OUTPUT="$OUT"

passed=0
failed=0
skipped=0
broken=()
XVFB_PID=""

say() { echo "test.sh: $*"; }

summary() {
    local line="$passed passed, $failed failed"
    if ((skipped > 0)); then
        line+=", $skipped skipped"
    fi
    echo "$line"
}

stop_xvfb() {
    if [[ -n $XVFB_PID ]]; then
        kill "$XVFB_PID" 2>/dev/null
        wait "$XVFB_PID" 2>/dev/null
        XVFB_PID=""
    fi
}

# Stops Xvfb first, so that the summary stays the last line printed.
finish() {
    local code=$1
    stop_xvfb
    summary
    exit "$code"
}

die() {
    echo "test.sh: FAILED: $*"
    finish 1
}

trap stop_xvfb EXIT
trap 'echo "test.sh: interrupted"; finish 130' INT TERM

# --- 1. Debian packages -------------------------------------------------------------------------------------
installed() {
    dpkg -s "$1" 2>/dev/null | grep -qx 'Status: install ok installed'
}

missing=()
for package in "${PACKAGES[@]}"; do
    installed "$package" || missing+=("$package")
done

if ((${#missing[@]} == 0)); then
    say "the Debian packages the tests need are installed."
elif [[ $(id -u) -ne 0 ]]; then
    say "missing Debian packages: ${missing[*]}"
    die "not running as root, so the install step is skipped. Install them as root: apt-get install ${missing[*]}"
else
    say "installing missing Debian packages: ${missing[*]}"
    run_apt() {
        if [[ ${VELMOR_TEST_APT_DRY_RUN:-} == 1 ]]; then
            say "(dry run) $*"
        else
            DEBIAN_FRONTEND=noninteractive "$@" </dev/null
        fi
    }
    run_apt apt-get update -q || die "apt-get update failed."
    run_apt apt-get install -y -q "${missing[@]}" || die "apt-get install failed for: ${missing[*]}"
fi

# --- 2. Build -----------------------------------------------------------------------------------------------
command -v dotnet >/dev/null || die "dotnet is not on PATH; the .NET 10 SDK is needed."
rm -rf "$OUT/trx" "$OUT/window"
mkdir -p "$OUT/trx"

say "building Velmor.slnx ($CONFIGURATION)"
dotnet build "$ROOT/Velmor.slnx" -c "$CONFIGURATION" -nologo </dev/null 2>&1 | tee "$OUT/build.log"
build_status=${PIPESTATUS[0]}
((build_status == 0)) || die "the build failed (exit $build_status); the whole log is in .test-output/build.log."

say "checking the code's formatting (dotnet format --verify-no-changes)"
dotnet format "$ROOT/Velmor.slnx" --verify-no-changes --no-restore </dev/null >"$OUT/format.log" 2>&1
format_status=$?
if ((format_status != 0)); then
    grep -oE '[^ /]+\.cs\([0-9]+,[0-9]+\): error [A-Z0-9]+' "$OUT/format.log" | head -n 20
    die "dotnet format would change the code (exit $format_status); run 'dotnet format Velmor.slnx' (the log is .test-output/format.log)."
fi

# --- 3. A private X display ---------------------------------------------------------------------------------
# Tries :90 upwards, skipping numbers whose socket or lock file exists. A server that loses a race for a number
# exits at once; the lock file naming our PID tells that the display that answers is ours.
start_xvfb() {
    local n i tries=0
    for ((n = 90; n < 200 && tries < 10; n++)); do
        [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] && continue
        tries=$((tries + 1))
        Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp -noreset >"$OUT/xvfb.log" 2>&1 </dev/null &
        XVFB_PID=$!
        for ((i = 0; i < 200; i++)); do
            kill -0 "$XVFB_PID" 2>/dev/null || break
            if [[ -e /tmp/.X$n-lock && $(tr -d ' \n' 2>/dev/null <"/tmp/.X$n-lock") == "$XVFB_PID" ]] &&
                DISPLAY=":$n" xdotool getdisplaygeometry >/dev/null 2>&1; then
                DISPLAY_NUMBER=$n
                return 0
            fi
            sleep 0.1
        done
        stop_xvfb
    done
    return 1
}

command -v Xvfb >/dev/null || die "Xvfb is not installed (package xvfb)."
command -v xdotool >/dev/null || die "xdotool is not installed (package xdotool)."
start_xvfb || die "could not start Xvfb on a free display from :90 up; see .test-output/xvfb.log."
export DISPLAY=":$DISPLAY_NUMBER"
export VELMOR_TEST_DISPLAY="$DISPLAY"
say "Xvfb (PID $XVFB_PID) serves $DISPLAY at 1920x1080x24."

# --- 4. Tests -----------------------------------------------------------------------------------------------
# Reads one attribute of the TRX <Counters .../> element; the leading space and the quote keep "passed" from
# matching "passedButRunAborted".
counter() {
    local value
    value=$(sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$2")
    echo "${value:-0}"
}

filter=()
if [[ -n ${VELMOR_TEST_FILTER:-} ]]; then
    filter=(--filter "$VELMOR_TEST_FILTER")
fi

for project in "${TEST_PROJECTS[@]}"; do
    name=$(basename "$project")
    results="$OUT/trx/$name"
    say "testing $name"
    # A hung test is ended after 10 minutes instead of eating the whole CI run.
    dotnet test "$ROOT/$project" --no-build -c "$CONFIGURATION" "${filter[@]}" \
        --results-directory "$results" \
        --logger "trx;LogFileName=$name.trx" \
        --logger "console;verbosity=normal" \
        --blame-hang-timeout 10m --blame-hang-dump-type none </dev/null
    status=$?

    trx="$results/$name.trx"
    counters=$(grep -o '<Counters [^>]*>' "$trx" 2>/dev/null | head -n 1)
    if [[ -z $counters ]]; then
        say "$name: no test results were written (dotnet test exit $status)."
        broken+=("$name")
        continue
    fi

    total=$(counter total "$counters")
    executed=$(counter executed "$counters")
    project_passed=$(counter passed "$counters")
    project_failed=$(($(counter failed "$counters") + $(counter error "$counters") + $(counter timeout "$counters") + $(counter aborted "$counters")))
    project_skipped=$((total - executed))
    passed=$((passed + project_passed))
    failed=$((failed + project_failed))
    skipped=$((skipped + project_skipped))
    say "$name: $project_passed passed, $project_failed failed, $project_skipped skipped (dotnet test exit $status)."

    if ((total == 0)); then
        say "$name: ran no tests (it has none yet, or the filter matched none)."
    fi
    if ((status != 0 && project_failed == 0)); then
        say "$name: dotnet test failed without a failed test (a crash or a hang); see its output above."
        broken+=("$name")
    fi
done

# --- 5, 6. Verdict ------------------------------------------------------------------------------------------
if ((${#broken[@]} > 0)); then
    echo "test.sh: FAILED: these projects did not run to the end: ${broken[*]}"
    finish 1
fi
if ((failed > 0)); then
    # The names again, at the end, where a log cut to its tail still shows them.
    for trx in "$OUT"/trx/*/*.trx; do
        grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" 2>/dev/null |
            sed -n 's/.*testName="\([^"]*\)".*/test.sh: failed: \1/p' | sed 's/&quot;/"/g; s/&amp;/\&/g' | head -n 20
    done
    echo "test.sh: FAILED: $failed test(s) failed."
    finish 1
fi
if ((passed == 0)); then
    echo "test.sh: FAILED: no test ran."
    finish 1
fi
finish 0
