#!/bin/sh
# The program lives in /opt/pagelume with its assets and sample catalogue beside it.
exec /opt/pagelume/pagelume "$@"
