#!/usr/bin/env python3
"""Mutable process-wide storage of src/Shell: a static field that is neither const nor readonly, a static
auto-property with a setter, or a field-like static event. Properties and events with bodies (the ones that read through ClientSession)
hold nothing themselves. Which folder may use which is checked by the test suite
(tests/Shell.Tests/Architecture/FolderDependencyTests.cs), not here.

    python3 scripts/shell-figures.py [-v] [SHELL_DIR]     # -v lists each one
"""
import os
import re
import sys

args = [a for a in sys.argv[1:] if not a.startswith('-')]
root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'src', 'Shell')
verbose = '-v' in sys.argv


def sources(top):
    for dp, _, fs in os.walk(top):
        if '/bin' in dp or '/obj' in dp:
            continue
        for n in sorted(fs):
            if n.endswith('.cs'):
                yield dp, os.path.join(dp, n)


field = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|private|internal|protected|new|volatile|unsafe)\s+)*static\s+(?!readonly\b|class\b|partial\b|extern\b|implicit\b|explicit\b|async\b|event\b)(?:volatile\s+)?[\w<>\[\],.?() ]+?\s+(\w+)\s*(=[^>]|;)')
auto = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*(?:(?:public|private|internal|protected|new)\s+)*static\s+(?!readonly\b)[\w<>\[\],.?() ]+?\s+(\w+)\s*\{\s*get;\s*(?:(?:private|internal|protected)\s+)?(?:set|init);')
# A field-like event holds its subscribers; one with add/remove bodies stores them elsewhere.
event = re.compile(r'^\s*(?:(?:public|private|internal|protected)\s+)*static\s+event\s[^{]*;\s*$')
count = 0
for _, path in sources(root):
    for line in open(path, encoding='utf-8'):
        s = re.sub(r'//.*', '', line)
        if 'operator' in s:
            continue
        if (field.match(s) and '(' not in s.split('=')[0]) or auto.match(s) or event.match(s):
            count += 1
            if verbose:
                print('  ', os.path.relpath(path, root), s.strip()[:100])
print(count, 'mutable static fields, auto-properties and events')
