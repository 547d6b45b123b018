#!/usr/bin/env python3
"""Serves a folder over HTTP on 127.0.0.1 at a limited rate, so a download's progress can be seen.

    python3 tools/scripts/slow-static.py DIR PORT BYTES_PER_SECOND
"""
import http.server
import os
import sys
import time

root, port, rate = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])


class Slow(http.server.SimpleHTTPRequestHandler):
    def __init__(self, *args, **kwargs):
        super().__init__(*args, directory=root, **kwargs)

    def copyfile(self, source, outputfile):
        chunk = max(1, rate // 20)
        while True:
            data = source.read(chunk)
            if not data:
                return
            outputfile.write(data)
            outputfile.flush()
            time.sleep(len(data) / rate)

    def log_message(self, format, *args):
        pass


http.server.ThreadingHTTPServer(("127.0.0.1", port), Slow).serve_forever()
