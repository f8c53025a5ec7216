#!/usr/bin/env bash
# Checks every scene, template and asset that ships with the game; prints each problem and fails on any.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project app -c Release -- --validate "$@"
