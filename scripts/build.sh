#!/usr/bin/env bash
# Builds the solution and the content (pictures, sounds and videos made from art/ into content/).
set -euo pipefail
cd "$(dirname "$0")/.."
configuration="${CONFIGURATION:-Debug}"
dotnet build Soapwick.slnx -c "$configuration" -nologo -v quiet -clp:NoSummary
if [ -d tools/Soapwick.ContentBuilder ]; then
  dotnet run --project tools/Soapwick.ContentBuilder -c "$configuration" --no-build -- build --art art --out content
fi
