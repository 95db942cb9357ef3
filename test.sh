#!/usr/bin/env bash
# Runs every test: the headless unit tests of each assembly, then the end-to-end tests of the real
# window under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build Dentwork.slnx -c Release -nologo -v quiet
dotnet test Dentwork.slnx -c Release --no-build -nologo -v quiet
if [ -x tests/e2e/run.sh ]; then
  tests/e2e/run.sh
fi
