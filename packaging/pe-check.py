#!/usr/bin/env python3
"""Says what a Windows executable is: its subsystem (2 = windowed, 3 = console) and whether it
carries an icon group resource. Exit 1 unless it is windowed and has an icon."""
import struct
import sys

d = open(sys.argv[1], 'rb').read()
pe = struct.unpack_from('<I', d, 0x3C)[0]
if d[pe:pe + 4] != b'PE\0\0':
    sys.exit(f"{sys.argv[1]}: not a PE file")
sections, opt_size = struct.unpack_from('<H', d, pe + 6)[0], struct.unpack_from('<H', d, pe + 20)[0]
opt = pe + 24
subsystem = struct.unpack_from('<H', d, opt + 68)[0]
magic = struct.unpack_from('<H', d, opt)[0]
dirs = opt + (112 if magic == 0x20B else 96)
rsrc_rva = struct.unpack_from('<I', d, dirs + 8 * 2)[0]  # data directory 2: resources
types = []
for i in range(sections):
    s = opt + opt_size + 40 * i
    va, raw_size, raw_ptr = struct.unpack_from('<I', d, s + 12)[0], struct.unpack_from('<I', d, s + 16)[0], struct.unpack_from('<I', d, s + 20)[0]
    if rsrc_rva and va <= rsrc_rva < va + raw_size:
        root = raw_ptr + (rsrc_rva - va)
        named, ids = struct.unpack_from('<HH', d, root + 12)
        for e in range(named + ids):
            types.append(struct.unpack_from('<I', d, root + 16 + 8 * e)[0])
kind = {2: 'windowed (GUI)', 3: 'console'}.get(subsystem, str(subsystem))
has_icon = 14 in types  # RT_GROUP_ICON
print(f"{sys.argv[1].split('/')[-1]}: subsystem {subsystem} {kind}, icon group {'present' if has_icon else 'missing'}")
sys.exit(0 if subsystem == 2 and has_icon else 1)
