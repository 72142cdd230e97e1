#!/usr/bin/env bash
# Writes the composition data of the name rule again from the runtime's Unicode data (see
# build/tools/Vantle.CompositionTable); run it after moving to a runtime with a newer Unicode.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project build/tools/Vantle.CompositionTable -c Release -- src/Vantle/platform/CanonicalComposition.Data.cs
