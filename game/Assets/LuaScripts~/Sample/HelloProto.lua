-- luacheck: no max line length
-- Descriptor set (protoc --descriptor_set_out) of hello.proto:
--   syntax = "proto3"; package sample;
--   message Hello { string name = 1; int32 level = 2; repeated string tags = 3; }
return "\010d\010\011hello.proto\018\006sample\034E\010\005Hello\018\018\010\004name\024\001 \001(\009R\004name\018\020\010\005level\024\002 \001(\005R\005level\018\018\010\004tags\024\003 \003(\009R\004tagsb\006proto3"
